/*
 * Builds the Java bean for a chat send. A caller fills the fields, then ToAjo makes a new bean and
 * copies them over through its setters, so later field changes don't reach a bean already built.
 */
using HostEngine.Java;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVU.Scripts.Common.Chat;

namespace Script.Android.Bean.Chat;

/// <summary>What a chat send asks for; the Java bean gets only the values that are set.</summary>
public class SendMsgParam
{
    public ChatMessageType MessageType = ChatMessageType.MessageTypeUnknown;
    public string? SendTo = "";
    public string? Content = "";
    public string? SeqId = "";
    public string? MsgExtra = "";

    public AndroidJavaObject ToAjo()
    {
        var bean = new AndroidJavaObject(AndroidClassName.SendMsgParam);
        bean.Call("setMsgType", AndroidClassUtils.GetMsgTypeString(MessageType));
        // Only null skips a setter. The default "" is still sent, so a caller must set null to
        // leave the bean's own value alone.
        if (SendTo is not null) bean.Call("setSendTo", SendTo);
        if (Content is not null) bean.Call("setContent", Content);
        if (SeqId is not null) bean.Call("setSeqId", SeqId);
        if (MsgExtra is not null) bean.Call("setMsgExtra", MsgExtra);
        return bean;
    }
}
