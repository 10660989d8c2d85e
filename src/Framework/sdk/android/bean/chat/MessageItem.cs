using HostEngine.Java;
using ZORVU.Scripts.Android.Utils;
using ZORVU.Scripts.Common.Chat;

namespace Script.Android.Bean.Chat;

/// <summary>A chat message as the chat SDK reports it; texts stay as Java gives them (null included).</summary>
public class MessageItem
{
    public string? MsgId;
    public string? DialogueId;
    public ChatMessageType MsgType = ChatMessageType.MessageTypeUnknown;
    public string? MsgFrom;
    public string? MsgTo;
    public string? MsgContent;
    public long MsgTime;
    public string? MsgExtra;

    /// <summary>Reads a Java message through its getters; null keeps the defaults.</summary>
    public static MessageItem FromJava(AndroidJavaObject? obj)
    {
        var item = new MessageItem();
        item.Read(obj, withSeqId: false);
        return item;
    }

    public virtual Dictionary<string, object> ToDic() => new()
    {
        ["msgID"] = MsgId!,
        ["dialogueID"] = DialogueId!,
        ["msgType"] = (int)MsgType,
        ["msgFrom"] = MsgFrom!,
        ["msgTo"] = MsgTo!,
        ["msgContent"] = MsgContent!,
        ["msgTime"] = MsgTime,
        ["messageExtra"] = MsgExtra!,
    };

    // The sequence id of a sent message is read between the time and the extra, as the SDK orders its getters.
    protected void Read(AndroidJavaObject? obj, bool withSeqId)
    {
        if (obj is null) return;
        MsgId = obj.Call<string>("getId");
        DialogueId = obj.Call<string>("getDialogueID");
        MsgType = AndroidClassUtils.GetMsgType(obj.Call<string>("getMsgType"));
        MsgFrom = obj.Call<string>("getMsgFrom");
        MsgTo = obj.Call<string>("getMsgTo");
        MsgContent = obj.Call<string>("getContent");
        MsgTime = obj.Call<long>("getTime");
        if (withSeqId) ReadSeqId(obj);
        MsgExtra = obj.Call<string>("getMsgExtra");
    }

    protected virtual void ReadSeqId(AndroidJavaObject obj)
    {
    }
}
