namespace HostDevice.Java.Classes;

/// <summary>A message kept by the stand-in chat room. <see cref="Type"/> is the SDK's type text ("MsgP2P", "MsgWorld").</summary>
public sealed record ChatRoomMessage(
    string Id,
    string DialogueId,
    string Type,
    string From,
    string To,
    string Content,
    long Time,
    string SeqId,
    string Extra);
