using System.Text;
using HostEngine;
using HostEngine.Java;
using Script.Android.Constant;

namespace Script.Android.Callback.Games;

/// <summary>
/// A cloud save that conflicts with the local one: its id and a view of each side, {"time" (long), "data" (text),
/// "snapshot" (the Java object, to hand back when the conflict is settled)}. Only sizes are logged, never the data.
/// </summary>
public class OnConflictListener : ZorvuSdkProxy
{
    public Action<string, Dictionary<string, object>, Dictionary<string, object>>? _action;

    public OnConflictListener(Action<string, Dictionary<string, object>, Dictionary<string, object>>? action)
        : base(AndroidClassName.OnConflictListener)
    {
        _action = action;
    }

    public void onConflict(string? conflictId, AndroidJavaObject? snapshot, AndroidJavaObject? conflictSnapshot)
    {
        Debug.Log("存在冲突，需要处理");
        var mine = View(snapshot);
        var theirs = View(conflictSnapshot);
        var action = _action;
        if (action is null) return;
        Deliver<(string, Dictionary<string, object>, Dictionary<string, object>)>(v => action(v.Item1, v.Item2, v.Item3), (conflictId ?? "", mine, theirs));
    }

    private static Dictionary<string, object> View(AndroidJavaObject? snapshot)
    {
        if (snapshot is null) return new Dictionary<string, object> { ["time"] = 0L, ["data"] = "" };
        using var metadata = snapshot.Call<AndroidJavaObject>("getMetadata");
        long time = metadata?.Call<long>("getLastModifiedTimestamp") ?? 0L;
        using var contents = snapshot.Call<AndroidJavaObject>("getSnapshotContents");
        string data = Encoding.UTF8.GetString(contents?.Call<byte[]>("readFully") ?? []);
        Debug.Log("云存时间：" + time);
        Debug.Log("云存的内容长度：" + data.Length);
        return new Dictionary<string, object> { ["time"] = time, ["data"] = data, ["snapshot"] = snapshot };
    }

    protected override void Broken(string msg) => Debug.LogError(LogPrefix + "saved-games conflict dropped: " + msg);
}
