/*
 * Translates the Java calls for loading, running and closing models into calls on one ModelRunner,
 * and its answers into callback methods. Arguments are unpacked on the caller's thread, where a
 * missing callback throws at once; failures met by the runner come back through onFailed instead.
 * AnswerModel serves loads and closes, while runs build their own answer because their callback
 * has another shape.
 */
using HostDevice.TensorFlow;
using HostEngine.Java;

namespace HostDevice.Java.Classes;

/// <summary>
/// The game's model runner. Models load by name from the packaged "tfmodel/" folder, then the persistent one,
/// or from a path; runs take the input text of <see cref="ModelInput"/>. Every answer comes on a runner thread
/// through the caller's callback: <c>onSuccess</c>/<c>onFailed</c> of OnModelCallback for loads and closes;
/// <c>onUseTime</c> then <c>onSuccess</c>, or <c>onFailed</c>, of OnRunCallback for runs.
/// </summary>
public sealed class TensorflowManagerClass : JavaClass
{
    public const string JavaName = "com.corvane.draxle.extend.tool.TensorflowManager";
    public const string OnModelCallback = "com.corvane.draxle.extend.tool.callback.OnModelCallback";
    public const string OnRunCallback = "com.corvane.draxle.extend.tool.callback.OnRunCallback";

    /// <summary>
    /// Guards the creation of m_Instance, so threads calling getInstance together get the same
    /// object.
    /// </summary>
    private readonly object m_Gate = new();
    private JavaInstance? m_Instance;

    public TensorflowManagerClass()
        : base(JavaName)
    {
        // Both lambdas read Vm when they are called, not during construction, so the time limit is
        // the one in the settings at that moment.
        Runner = new ModelRunner((name, body) => Vm.StartThread(name, body)) { TimeLimit = () => Vm.Settings.ModelTimeLimit };
        const string model = "Lcom/corvane/draxle/extend/tool/callback/OnModelCallback;";
        const string run = "Lcom/corvane/draxle/extend/tool/callback/OnRunCallback;";
        Static("getInstance", "()Lcom/corvane/draxle/extend/tool/TensorflowManager;", _ =>
        {
            lock (m_Gate) return m_Instance ??= new JavaInstance(this);
        });
        // This overload finds the model by name and needs a context only for the null check; the
        // next one, told apart by its signature, takes a name and a path.
        Method("loadModelFile", $"(Landroid/content/Context;Ljava/lang/String;{model})V", (_, a) =>
        {
            if (a[0] is null) throw new AndroidJavaException("java.lang.NullPointerException: context is null");
            var callback = Callback(a[2]);
            string name = a[1] as string ?? "";
            // The order matters: the packaged folder goes before the data folder, and is left out
            // when no assets path is set.
            var folders = new List<string>();
            if (Vm.Settings.AssetsPath is { } assets) folders.Add(assets);
            folders.Add(Vm.Settings.DataPath);
            Runner.LoadByName(name, folders, r => AnswerModel(callback, name, r));
            return null;
        });
        Method("loadModelFile", $"(Ljava/lang/String;Ljava/lang/String;{model})V", (_, a) =>
        {
            var callback = Callback(a[2]);
            string name = a[0] as string ?? "";
            if (a[1] is not string path) throw new AndroidJavaException("java.lang.NullPointerException: path is null");
            Runner.LoadByPath(name, path, r => AnswerModel(callback, name, r));
            return null;
        });
        Method("run", $"(Ljava/lang/String;ILjava/lang/String;{run})V", (_, a) =>
        {
            var callback = Callback(a[3]);
            // A null model name becomes "", but a null input text is passed to the runner as it
            // is.
            Runner.Run(a[0] as string ?? "", (int)a[1]!, a[2] as string, r =>
            {
                if (!r.Success)
                {
                    // Unlike a failed load or close, a failed run reports no model name.
                    Vm.InvokeProxy(callback, "onFailed", r.Code, r.Message);
                    return;
                }
                Vm.InvokeProxy(callback, "onUseTime", r.UseTimeMs);
                // The cast passes the data as a single argument, even if it is an array that could
                // be taken for the whole argument list.
                Vm.InvokeProxy(callback, "onSuccess", (object)r.Data!);
            });
            return null;
        });
        Method("close", $"(Ljava/lang/String;{model})V", (_, a) =>
        {
            var callback = Callback(a[1]);
            string name = a[0] as string ?? "";
            Runner.Close(name, r => AnswerModel(callback, name, r));
            return null;
        });
    }

    /// <summary>The runner behind the Java calls (tests look at its models).</summary>
    public ModelRunner Runner { get; }

    private void AnswerModel(AndroidJavaProxy callback, string name, ModelAnswer r)
    {
        if (r.Success) Vm.InvokeProxy(callback, "onSuccess", name);
        else Vm.InvokeProxy(callback, "onFailed", name, r.Code, r.Message);
    }

    /// <summary>
    /// Null and any object that is not an AndroidJavaProxy are refused alike, before the runner is
    /// asked for anything.
    /// </summary>
    private static AndroidJavaProxy Callback(object? value) =>
        value as AndroidJavaProxy ?? throw new AndroidJavaException("java.lang.NullPointerException: callback is null");
}
