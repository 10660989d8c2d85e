/*
 * Offers one method for each callback signature and funnels them all into a single queue, so that
 * a test can check answers and their order whichever of the two interfaces it passed in.
 */
using System.Collections.Concurrent;
using HostDevice.Java.Classes;
using HostEngine.Java;

namespace HostDevice.Tests.Java.Classes;

/// <summary>Both callback interfaces of the model runner, recording each answer with the thread it came on.</summary>
public sealed class ModelCallbackRecorder(string javaInterface) : AndroidJavaProxy(javaInterface)
{
    public static ModelCallbackRecorder Model() => new(TensorflowManagerClass.OnModelCallback);

    public static ModelCallbackRecorder Run() => new(TensorflowManagerClass.OnRunCallback);

    /// <summary>
    /// A concurrent queue, because answers may arrive on another thread than the test's.
    /// </summary>
    public ConcurrentQueue<(string Method, object?[] Args, int Thread)> Answers { get; } = new();

    public void onSuccess(string modelName) => Add("onSuccess", modelName);

    public void onFailed(string modelName, int code, string msg) => Add("onFailed", modelName, code, msg);

    public void onSuccess(float[] data) => Add("onSuccess", data);

    public void onFailed(int code, string msg) => Add("onFailed", code, msg);

    public void onUseTime(long ms) => Add("onUseTime", ms);

    /// <summary>
    /// Runs inside the callback, so the thread id is that of the thread delivering the answer.
    /// </summary>
    private void Add(string method, params object?[] args) => Answers.Enqueue((method, args, Environment.CurrentManagedThreadId));
}
