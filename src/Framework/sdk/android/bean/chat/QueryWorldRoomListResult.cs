using Assets.ZORVU.Scripts.Android.Bean.Chat;
using HostEngine.Java;

namespace Script.Android.Bean.Chat;

/// <summary>A page of world rooms: the total, the count on this page and the Java list holding them.</summary>
public class QueryWorldRoomListResult
{
    public int Sum;
    public int WorldRoomListCount;
    public AndroidJavaObject? WorldRoomList;

    /// <summary>Reads a Java room-list result through its getters; null keeps the defaults.</summary>
    public static QueryWorldRoomListResult FromJava(AndroidJavaObject? obj)
    {
        var result = new QueryWorldRoomListResult();
        if (obj is null) return result;
        result.Sum = obj.Call<int>("getSum");
        result.WorldRoomListCount = obj.Call<int>("getWorldRoomListCount");
        result.WorldRoomList = obj.Call<AndroidJavaObject>("getWorldRoomList");
        return result;
    }

    /// <summary>
    /// One dictionary per room the count announces, element i from the list's get(i). A count the list can't
    /// back (negative, more than the list holds, or rooms announced with no list) fails as a Java read would.
    /// </summary>
    public Dictionary<string, object>[] GetWorldRoomListDics()
    {
        if (WorldRoomListCount < 0) throw new AndroidJavaException("java.lang.IllegalStateException: negative world room count " + WorldRoomListCount);
        if (WorldRoomListCount > 0 && WorldRoomList is null)
            throw new AndroidJavaException("java.lang.NullPointerException: " + WorldRoomListCount + " world rooms announced without a list");
        int size = WorldRoomListCount == 0 ? 0 : WorldRoomList!.Call<int>("size");
        if (WorldRoomListCount > size)
            throw new AndroidJavaException("java.lang.IndexOutOfBoundsException: " + WorldRoomListCount + " world rooms announced, the list holds " + size);
        var rooms = new Dictionary<string, object>[WorldRoomListCount];
        for (int i = 0; i < rooms.Length; i++)
        {
            using var room = WorldRoomList!.Call<AndroidJavaObject>("get", i);
            rooms[i] = WorldRoom.FromJava(room).ToDic();
        }
        return rooms;
    }
}
