/*
 * Turns a Java dialogue into a plain object and then into a dictionary for the caller. FromJava
 * copies every value while the Java object is at hand, so ToDic makes no Java call and works on a
 * default item too.
 */
using HostEngine.Java;
using ZORVU.Scripts.Android.Utils;
using ZORVU.Scripts.Common.Chat;

namespace Script.Android.Bean.Chat;

/// <summary>A dialogue as the chat SDK reports it; texts stay as Java gives them (null included).</summary>
public class ContactItem
{
    public string? UserId;
    public string? DialogueId;
    public string? MsgTo;
    public ChatMessageType MsgType = ChatMessageType.MessageTypeUnknown;
    public string? LastMsgId;
    public string? LastMsgFrom;
    public string? LastMsgPreview;
    public long LastMsgTime;
    public int UnreadNum;
    /// <summary>
    /// Read from Java but left out of ToDic, so code that needs it must take it from the field.
    /// </summary>
    public int ContactChangedActionType;
    public string? MsgExtra;

    /// <summary>Reads a Java dialogue through its getters; null keeps the defaults.</summary>
    public static ContactItem FromJava(AndroidJavaObject? obj)
    {
        var item = new ContactItem();
        // A null dialogue gives an item with null texts, zero numbers and the unknown message
        // type, never a null return.
        if (obj is null) return item;
        item.UserId = obj.Call<string>("getUserID");
        item.DialogueId = obj.Call<string>("getDialogueID");
        item.MsgTo = obj.Call<string>("getMsgTo");
        // Java gives the type as text; it is mapped to the enum here, and ToDic sends it on as the
        // enum's number.
        item.MsgType = AndroidClassUtils.GetMsgType(obj.Call<string>("getMsgType"));
        item.LastMsgId = obj.Call<string>("getLastMsgID");
        item.LastMsgFrom = obj.Call<string>("getLastMsgFrom");
        item.LastMsgPreview = obj.Call<string>("getLastMsg");
        item.LastMsgTime = obj.Call<long>("getLastMsgTime");
        item.UnreadNum = obj.Call<int>("getUnreadNum");
        item.ContactChangedActionType = obj.Call<int>("getChangeActionType");
        item.MsgExtra = obj.Call<string>("getMsgExtra");
        return item;
    }

    /// <summary>
    /// Some keys differ from the field names: MsgTo goes out as "sendTo" and MsgExtra as
    /// "messageExtra". Null texts keep their keys.
    /// </summary>
    public Dictionary<string, object> ToDic() => new()
    {
        ["userID"] = UserId!,
        ["dialogueID"] = DialogueId!,
        ["sendTo"] = MsgTo!,
        ["msgType"] = (int)MsgType,
        ["lastMsgID"] = LastMsgId!,
        ["lastMsgFrom"] = LastMsgFrom!,
        ["lastMsgPreview"] = LastMsgPreview!,
        ["lastMsgTime"] = LastMsgTime,
        ["unreadNum"] = UnreadNum,
        ["messageExtra"] = MsgExtra!,
    };
}
