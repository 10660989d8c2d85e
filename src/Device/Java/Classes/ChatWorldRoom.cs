namespace HostDevice.Java.Classes;

/// <summary>A world room of the stand-in chat service and how full it is.</summary>
public sealed class ChatWorldRoom
{
    public ChatWorldRoom(string id, string combineId, long num, long maxNum)
    {
        Id = id;
        CombineId = combineId;
        Num = num;
        MaxNum = maxNum;
    }

    public string Id { get; }

    public string CombineId { get; }

    public long Num { get; internal set; }

    public long MaxNum { get; }

    internal ChatWorldRoom Copy() => new(Id, CombineId, Num, MaxNum);
}
