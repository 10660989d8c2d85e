/*
 * Declares the word filter's address holder by handing the base class one setter, setBaseUrl,
 * which takes a string.
 */
using HostDevice.Java.Sdk;

namespace HostDevice.Java.Classes;

/// <summary>The word filter's server address.</summary>
public sealed class WFRequestUrlClass : SdkUrlHolderClass
{
    public const string JavaName = "com.corvane.wordfilter.network.WFRequestUrl";

    private const string S = "Ljava/lang/String;";

    public WFRequestUrlClass()
        : base(JavaName, ("setBaseUrl", S))
    {
    }
}
