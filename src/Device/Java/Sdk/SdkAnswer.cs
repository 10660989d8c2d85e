namespace HostDevice.Java.Sdk;

/// <summary>How a stand-in SDK call answers through its callback.</summary>
public enum SdkAnswer
{
    Success,
    Failure,
    /// <summary>The callback is never called, as when the SDK drops a request.</summary>
    None,
    /// <summary>The call itself fails with a Java exception carrying the outcome's message.</summary>
    Throw,
}
