/*
 * Forwards model load, run and close requests to a Java singleton. GetInstance builds a bridge for
 * the current engine world, and its constructor fetches the current activity and the Java manager.
 * Each request then wraps the caller's action in a new callback proxy and returns nothing itself;
 * the outcome comes through that action.
 */
using HostEngine;
using HostEngine.Java;
using ZorvuTF.Scripts.Android.Callback;

namespace ZorvuTF.Scripts.Android;

/// <summary>Calls the game's Java model runner; one new callback proxy per call carries the answer back.</summary>
public class ZorvuAndroidTensorFlowManager
{
    private static ZorvuAndroidTensorFlowManager? sInstance;
    private static World? sWorld;
    private static readonly object Locker = new();

    private readonly AndroidJavaObject context;
    private readonly AndroidJavaObject manager;

    private ZorvuAndroidTensorFlowManager()
    {
        using (var player = new AndroidJavaClass("com.unity3d.player.UnityPlayer"))
            context = player.GetStatic<AndroidJavaObject>("currentActivity");
        using var runner = new AndroidJavaClass("com.corvane.draxle.extend.tool.TensorflowManager");
        manager = runner.CallStatic<AndroidJavaObject>("getInstance");
    }

    /// <summary>The bridge of the current run (a new engine world is a new run with its own Java objects).</summary>
    public static ZorvuAndroidTensorFlowManager GetInstance()
    {
        var world = World.Current;
        if (sInstance is null || !ReferenceEquals(sWorld, world))
        {
            lock (Locker)
            {
                // Checked again under the lock, because another thread may have built the bridge
                // while this one waited.
                if (sInstance is null || !ReferenceEquals(sWorld, world))
                {
                    sInstance = new ZorvuAndroidTensorFlowManager();
                    // Set last: until then, callers outside the lock still see the old world and
                    // go on to wait. If the constructor throws, sWorld is unchanged and the next
                    // call tries again.
                    sWorld = world;
                }
            }
        }
        return sInstance;
    }

    /// <summary>
    /// Sends the activity along, which the overload with a file path does not.
    /// </summary>
    public void LoadModel(string modelName, Action<Dictionary<string, object>>? action) =>
        manager.Call("loadModelFile", context, modelName, new OnLoadCallback(action));

    public void LoadModel(string modelName, string modelFilePath, Action<Dictionary<string, object>>? action) =>
        manager.Call("loadModelFile", modelName, modelFilePath, new OnLoadCallback(action));

    public void Run(string modelName, ZorvuTFManager.ModelAction modelAction, string jsonData, Action<Dictionary<string, object>>? action) =>
        manager.Call("run", modelName, (int)modelAction, jsonData, new OnRunCallback(action));

    public void Close(string modelName, Action<Dictionary<string, object>>? action) =>
        manager.Call("close", modelName, new OnCloseCallback(action));
}
