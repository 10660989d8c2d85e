/*
 * Lists the SDK's address setters, which take strings, and setEnv, which takes an int, and leaves
 * their behaviour to the base class SdkUrlHolderClass.
 */
using HostDevice.Java.Sdk;

namespace HostDevice.Java.Classes;

/// <summary>The platform SDK's server addresses and its environment number.</summary>
public sealed class ApiUrlClass : SdkUrlHolderClass
{
    public const string JavaName = "com.corvane.wyrsdk.net.ApiUrl";

    private const string S = "Ljava/lang/String;";

    public ApiUrlClass()
        : base(JavaName, ("setBaseUrl", S), ("setZorvuLogBaseUrl", S), ("setCorvaneBaseUrl", S), ("setCvcBaseUrl", S), ("setChatBaseUrl", S), ("setPersonalDataRequestUrl", S), ("setSpecialDataRequestUrl", S), ("setEnv", "I"))
    {
    }
}
