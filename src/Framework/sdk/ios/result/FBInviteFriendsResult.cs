/*
 * Pairs the invitation's outcome with its request id and recipients, both nullable texts.
 */
namespace ZORVUSDKIOS;

/// <summary>A Facebook invitation answer.</summary>
public sealed class FBInviteFriendsResult
{
    public bool success;
    public int code;
    public string? requestId;
    public string? requestRecipients;
    public string? msg;
}
