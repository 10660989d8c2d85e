/*
 * Combines account identity with link state in plain fields; code is text, whereas linkStatus and
 * the channels are numbers that start at 0.
 */
namespace ZORVUSDKIOS;

/// <summary>An account-link answer.</summary>
public sealed class LinkResult
{
    public string? aid;
    public string? gid;
    public string? token;
    public string? uname;
    public int adultState;
    public int channel;
    public bool success;
    public int linkStatus;
    public string? linkChannels;
    public int currentLinkChannel;
    public string? msg;
    public string? extra;
    public string? code;
    public string? linkChannelUserInfo;
    public string? currentLinkChannelInfo;
}
