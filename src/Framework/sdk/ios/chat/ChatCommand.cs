/*
 * Numbers the chat messages for ZORVUChatSDKiOSAPI, whose Route casts the received number to this
 * enum, so changing a value would send that message to a different case.
 */
namespace ZORVU.Scripts.iOS;

/// <summary>The command numbers of the chat messages.</summary>
public enum ChatCommand
{
    CommandChatConnected = 0,
    CommandChatConnectedFail = 1,
    CommandChatDisconnected = 2,
    CommandChatWillSend = 3,
    CommandChatDidSend = 4,
    CommandChatFailSend = 5,
    CommandChatDidReceive = 6,
    CommandChatUserActivity = 7,
    CommandChatHistorymessage = 8,
    CommandChatJoinWorldroom = 9,
    CommandChatWorldList = 10,
    CommandChatChangeWorldroom = 11,
    CommandChatGetToken = 12,
}
