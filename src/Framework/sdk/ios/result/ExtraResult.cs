/*
 * Holds the channel user's id, names, icon address and privacy text, each null until filled.
 */
namespace ZORVUSDKIOS;

/// <summary>The channel user of a login.</summary>
public sealed class ExtraResult
{
    public string? channelUserIconUrl;
    public string? channelUserId;
    public string? channelUserName;
    public string? channelUserLastName;
    public string? channelUserFirstName;
    public string? privacyInfo;
}
