namespace HostDevice.Java.Sdk;

/// <summary>The install's guest account on the stand-in SDK, and the device id it reports.</summary>
public sealed class GuestAccount
{
    public string Aid { get; set; } = "";

    public string Gid { get; set; } = "";

    public string Token { get; set; } = "";

    public string UserName { get; set; } = "";

    public string Udid { get; set; } = "";
}
