/*
 * Holds account identity and linked-channel details; code is text here, so IosJson would refuse a
 * JSON number for it.
 */
namespace ZORVUSDKIOS;

/// <summary>A user-info answer.</summary>
public sealed class UserInfo
{
    public string? aid;
    public string? gid;
    public string? token;
    public string? uname;
    public int adultState;
    public int channel;
    public string? linkChannels;
    public bool success;
    public string? extra;
    public string? code;
    public string? linkChannelUserInfo;
}
