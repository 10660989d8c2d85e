/*
 * Holds the world-room results that TransFailedCodeUtils returns for sending, joining and listing
 * rooms.
 */
namespace ZORVUSDK.Common;

/// <summary>World-room failures of the chat.</summary>
public static class ChatWorldRoomCode
{
    public const int ErrorWorldRoomNumExceedsLimit = 80001;
    public const int ErrorWorldRoomIdNotExist = 80002;
    public const int ErrorWorldSwitchNotOpen = 80003;
    public const int ErrorUserNotInWorldRoom = 80004;
}
