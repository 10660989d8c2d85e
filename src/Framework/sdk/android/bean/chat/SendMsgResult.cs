using HostEngine.Java;

namespace Script.Android.Bean.Chat;

/// <summary>A sent message as the chat SDK reports it back, with the sender's sequence id.</summary>
public class SendMsgResult : MessageItem
{
    public string? SeqId = "";

    /// <summary>Reads a Java sent message through its getters; null keeps the defaults.</summary>
    public static new SendMsgResult FromJava(AndroidJavaObject? obj)
    {
        var result = new SendMsgResult();
        result.Read(obj, withSeqId: true);
        return result;
    }

    public override Dictionary<string, object> ToDic()
    {
        var dic = base.ToDic();
        dic["seqId"] = SeqId!;
        return dic;
    }

    protected override void ReadSeqId(AndroidJavaObject obj) => SeqId = obj.Call<string>("getSeqId");
}
