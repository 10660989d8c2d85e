/*
 * Registers the account service's URL holder under its Java name; the base class is told of one
 * setter, setBaseUrl, taking a string.
 */
using HostDevice.Java.Sdk;

namespace HostDevice.Java.Classes;

/// <summary>The account service's address.</summary>
public sealed class CorvaneApiUrlClass : SdkUrlHolderClass
{
    public const string JavaName = "com.corvane.platform.constant.CorvaneApiUrl";

    private const string S = "Ljava/lang/String;";

    public CorvaneApiUrlClass()
        : base(JavaName, ("setBaseUrl", S))
    {
    }
}
