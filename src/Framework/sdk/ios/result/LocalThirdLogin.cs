/*
 * Carries the outcome, session and channel user's profile in plain fields; code and both ids
 * ending in ID except sessionID are numbers.
 */
namespace ZORVUSDKIOS;

/// <summary>A third-party login without the account server.</summary>
public sealed class LocalThirdLogin
{
    public int channelID;
    public int gameID;
    public int code;
    public bool success;
    public string? platform;
    public string? data;
    public string? sdkUid;
    public string? sessionID;
    public string? msg;
    public string? channelUserFirstName;
    public string? channelUserLastName;
    public string? channelUserName;
    public string? channelUserIconUrl;
}
