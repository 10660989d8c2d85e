/*
 * Numbers the kinds of chat message; an unset value reads as MessageTypeP2P, not
 * MessageTypeUnknown.
 */
namespace ZORVU.Scripts.Common.Chat;

/// <summary>The kinds of chat message.</summary>
public enum ChatMessageType
{
    MessageTypeP2P = 0,
    MessageTypeGroup = 1,
    MessageTypeBroadcast = 2,
    MessageTypeSystem = 3,
    MessageTypeGroupSystem = 4,
    MessageTypeUnknown = 5,
    MessageTypeWorldRoom = 6,
}
