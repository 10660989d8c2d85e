/*
 * Declares the push address holder by handing the base class one setter, setBaseUrl, which takes a
 * string.
 */
using HostDevice.Java.Sdk;

namespace HostDevice.Java.Classes;

/// <summary>The push SDK's server address.</summary>
public sealed class PushApiUrlClass : SdkUrlHolderClass
{
    public const string JavaName = "com.corvane.push.constant.PushApiUrl";

    private const string S = "Ljava/lang/String;";

    public PushApiUrlClass()
        : base(JavaName, ("setBaseUrl", S))
    {
    }
}
