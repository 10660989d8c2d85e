namespace ZORVUSDKIOS;

/// <summary>A login answer whose extra member is the JSON text of the channel user.</summary>
public sealed class ZorvuLoginInfo
{
    public string? aid;
    public string? token;
    public string? uname;
    public string? gid;
    public int adultState;
    public int channel;
    public bool success;
    public int code;
    public string? extra;
    public string? msg;
}
