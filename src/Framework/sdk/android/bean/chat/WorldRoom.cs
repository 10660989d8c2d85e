using HostEngine.Java;

namespace Assets.ZORVU.Scripts.Android.Bean.Chat;

/// <summary>A world chat room: its id, the id it is combined under, and how full it is.</summary>
public class WorldRoom
{
    public string? WorldRoomID;
    public string? CombineID;
    public long Num;
    public long MaxNum;

    /// <summary>Reads a Java world room through its getters; null keeps the defaults.</summary>
    public static WorldRoom FromJava(AndroidJavaObject? obj)
    {
        var room = new WorldRoom();
        if (obj is null) return room;
        room.WorldRoomID = obj.Call<string>("getWorldRoomID");
        room.CombineID = obj.Call<string>("getCombineID");
        room.Num = obj.Call<long>("getNum");
        room.MaxNum = obj.Call<long>("getMaxNum");
        return room;
    }

    public Dictionary<string, object> ToDic() => new()
    {
        ["worldRoomId"] = WorldRoomID!,
        ["combineId"] = CombineID!,
        ["num"] = Num,
        ["maxNum"] = MaxNum,
    };
}
