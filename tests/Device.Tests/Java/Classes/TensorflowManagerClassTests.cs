using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.TensorFlow;
using HostEngine.Java;
using ModelBuilding;

namespace HostDevice.Tests.Java.Classes;

public sealed class TensorflowManagerClassTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "device-tf-" + Guid.NewGuid().ToString("N"));
    private readonly DeviceSettings m_Settings;
    private readonly StandInVm m_Vm;
    private readonly IDisposable m_Scope;
    private readonly AndroidJavaObject m_Manager;
    private readonly AndroidJavaObject m_Activity;

    public TensorflowManagerClassTests()
    {
        // The two roots are separate so that a test can put different files of the same name in
        // each and see which one is loaded.
        m_Settings = new DeviceSettings { DataPath = Path.Combine(m_Folder, "data"), AssetsPath = Path.Combine(m_Folder, "assets") };
        m_Vm = StandInVm.CreateDefault(m_Settings);
        m_Scope = JavaVM.Use(m_Vm);
        using var type = new AndroidJavaClass(TensorflowManagerClass.JavaName);
        m_Manager = type.CallStatic<AndroidJavaObject>("getInstance");
        using var player = new AndroidJavaClass(UnityPlayerClass.JavaName);
        m_Activity = player.GetStatic<AndroidJavaObject>("currentActivity");
    }

    public void Dispose()
    {
        // Runner threads may still be reading model files or calling back, so they are given time
        // to finish before the VM is taken out of use and the files are deleted. The result is not
        // checked here, so a timeout does not stop the rest of the cleanup.
        m_Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        m_Scope.Dispose();
        if (Directory.Exists(m_Folder)) Directory.Delete(m_Folder, recursive: true);
    }

    /// <summary>Two heads over one input of three: output 0 doubles it, output 1 negates it.</summary>
    private static byte[] TwoHeads() => ModelCompiler.Build(new ModelDescription
    {
        Inputs = [new InputDescription { Name = "x", Shape = [1, 3] }],
        Layers =
        [
            new LayerDescription { Op = "CONST", Name = "two", Shape = [1], Values = [2] },
            new LayerDescription { Op = "CONST", Name = "minus", Shape = [1], Values = [-1] },
            new LayerDescription { Op = "MUL", Name = "stack", Inputs = ["x", "two"] },
            new LayerDescription { Op = "MUL", Name = "discard", Inputs = ["x", "minus"] },
        ],
        Outputs = ["stack", "discard"],
    });

    /// <summary>
    /// Writes a model where a load by name looks for it: root, then tfmodel, then the name with
    /// .tflite added. For example, "m" under the data path becomes data/tfmodel/m.tflite. The full
    /// path is returned for the overload that takes a path instead of an activity.
    /// </summary>
    private string Put(string root, string name, byte[] bytes)
    {
        string path = Path.Combine(root, "tfmodel", name + ".tflite");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Callbacks come from other threads, so the answers are copied after those threads are done. A
    /// test that read the recorder straight after the call could find it empty.
    /// </summary>
    private List<(string Method, object?[] Args, int Thread)> Wait(ModelCallbackRecorder recorder)
    {
        Assert.True(m_Vm.WaitForThreads(TimeSpan.FromSeconds(30)));
        return recorder.Answers.ToList();
    }

    /// <summary>
    /// Loads by name through the overload that takes the activity, and returns once the answer is
    /// in. A failed load is not asserted here, so callers must check the answer themselves when it
    /// matters.
    /// </summary>
    private ModelCallbackRecorder Load(string name)
    {
        var cb = ModelCallbackRecorder.Model();
        m_Manager.Call("loadModelFile", m_Activity, name, cb);
        Wait(cb);
        return cb;
    }

    /// <summary>
    /// Runs a model and returns its final answer. The method takes the last recorded callback
    /// because a successful run reports twice, first onUseTime and then onSuccess, while for a
    /// failure the last callback is the onFailed.
    /// </summary>
    private (string Method, object?[] Args) Run(string name, int action, string json)
    {
        var cb = ModelCallbackRecorder.Run();
        m_Manager.Call("run", name, action, json, cb);
        var answers = Wait(cb);
        var last = answers[^1];
        // Pins the order of the two callbacks: the time used must have been reported before the
        // result.
        if (last.Method == "onSuccess") Assert.Equal("onUseTime", answers[0].Method);
        return (last.Method, last.Args);
    }

    [Fact]
    public void Load_by_name_prefers_the_packaged_folder_and_answers_on_a_runner_thread()
    {
        Put(m_Settings.AssetsPath!, "m", TwoHeads());
        // Three bytes that are no model sit under the same name in the data folder. If that folder
        // were searched first, the load would fail, so success proves that the assets folder wins.
        Put(m_Settings.DataPath, "m", [1, 2, 3]);
        var cb = Load("m");
        var answer = Assert.Single(cb.Answers);
        Assert.Equal(("onSuccess", "m"), (answer.Method, answer.Args[0]));
        // The bridge call must not answer on the caller's own thread, which an app would feel as a
        // blocked frame.
        Assert.NotEqual(Environment.CurrentManagedThreadId, answer.Thread);

        // Only in the persistent folder: found there. Nowhere: not found.
        Put(m_Settings.DataPath, "p", TwoHeads());
        Assert.Equal("onSuccess", Load("p").Answers.Single().Method);
        var missing = Load("nothing").Answers.Single();
        Assert.Equal(("onFailed", "nothing", ModelRunner.CodeNotFound), (missing.Method, missing.Args[0], missing.Args[1]));
    }

    [Theory]
    [InlineData(1, "[1, 2, 3]", new float[] { 2, 4, 6 })]
    [InlineData(2, "[1, 2, 3]", new float[] { -1, -2, -3 })]
    [InlineData(2, "{\"x\": [0.5, 0, -4]}", new float[] { -0.5f, 0, 4 })]
    public void Action_one_reads_output_zero_and_action_two_output_one(int action, string json, float[] expected)
    {
        var cb = ModelCallbackRecorder.Model();
        // This overload takes the name to keep the model under and an explicit path, so the file
        // may lie outside both search roots.
        m_Manager.Call("loadModelFile", "m", Put(m_Folder, "m", TwoHeads()), cb);
        Assert.Equal("onSuccess", Wait(cb).Single().Method);
        var (method, args) = Run("m", action, json);
        Assert.Equal("onSuccess", method);
        // With x = [1, 2, 3], action 1 gives x times 2 = [2, 4, 6] and action 2 gives x times -1 =
        // [-1, -2, -3]. The third case passes the input as an object keyed by the input's name
        // instead of a bare array.
        Assert.Equal(expected, (float[])args[0]!);
    }

    [Fact]
    public void A_model_with_one_output_answers_it_for_both_actions()
    {
        var one = ModelCompiler.Build(new ModelDescription
        {
            Inputs = [new InputDescription { Name = "x", Shape = [2] }],
            Layers = [new LayerDescription { Op = "RELU", Name = "y", Inputs = ["x"] }],
            Outputs = ["y"],
        });
        Put(m_Settings.DataPath, "one", one);
        Load("one");
        // Action 2 would read output 1, which this model lacks, so it falls back to the single
        // output. RELU turns -1 into 0 and leaves 3 as it is.
        Assert.Equal(new float[] { 0, 3 }, (float[])Run("one", 2, "[-1, 3]").Args[0]!);
        Assert.Equal(new float[] { 0, 3 }, (float[])Run("one", 1, "[-1, 3]").Args[0]!);
    }

    /// <summary>
    /// Columns are name, input JSON, action and expected code. The cases cover a model that was not
    /// loaded, too few values, a value that is no number, an unknown input name, text that is not
    /// JSON, an action other than 1 or 2, and names that contain a path separator.
    /// </summary>
    public static TheoryData<string, string, int, int> RunFailures() => new()
    {
        { "not loaded", "[1,2,3]", 1, ModelRunner.CodeNotLoaded },
        { "m", "[1,2]", 1, ModelRunner.CodeBadInput },
        { "m", "[1,2,\"x\"]", 1, ModelRunner.CodeBadInput },
        { "m", "{\"y\": [1,2,3]}", 1, ModelRunner.CodeBadInput },
        { "m", "not json", 2, ModelRunner.CodeBadInput },
        { "m", "[1,2,3]", 3, ModelRunner.CodeBadAction },
        { "../m", "[1,2,3]", 1, ModelRunner.CodeBadName },
        { "a/m", "[1,2,3]", 1, ModelRunner.CodeBadName },
    };

    [Theory]
    [MemberData(nameof(RunFailures))]
    public void A_run_that_cannot_be_done_answers_onFailed(string name, string json, int action, int code)
    {
        // A good model "m" is loaded in each case, so a failure comes from the arguments of the
        // run and not from a missing model.
        Put(m_Settings.DataPath, "m", TwoHeads());
        Load("m");
        var (method, args) = Run(name, action, json);
        Assert.Equal("onFailed", method);
        Assert.Equal(code, args[0]);
        // args[0] is the code and args[1] the message, which must say something. A failed load
        // differs: there the name comes first and the code second.
        Assert.False(string.IsNullOrEmpty((string?)args[1]));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void A_name_that_is_not_plain_is_refused_before_any_file_is_touched(string name)
    {
        // No file is put in place, yet the code is CodeBadName and not CodeNotFound, which shows
        // that the name is judged before the search.
        var answer = Load(name).Answers.Single();
        Assert.Equal(("onFailed", ModelRunner.CodeBadName), (answer.Method, answer.Args[1]));
    }

    [Fact]
    public void A_bad_model_file_fails_the_load_with_its_reason_and_no_model_is_kept()
    {
        var bytes = TwoHeads();
        // Half of a valid file starts like a model but ends too early, so the loader has to notice
        // the damage itself.
        Put(m_Settings.DataPath, "bad", bytes[..(bytes.Length / 2)]);
        var answer = Load("bad").Answers.Single();
        Assert.Equal(("onFailed", "bad", ModelRunner.CodeBadModel), (answer.Method, answer.Args[0], answer.Args[1]));
        Assert.Contains("not a model we can run", (string)answer.Args[2]!);
        Assert.False(m_Manager.GetRawObject() is null);
        // A failed load must leave nothing behind under the name, or a later run would reach a
        // broken model instead of answering that it is not loaded.
        Assert.False(m_Vm.GetClass<TensorflowManagerClass>().Runner.IsLoaded("bad"));
    }

    [Fact]
    public void Calls_on_one_model_answer_in_order_so_a_close_never_cuts_a_run()
    {
        // A bigger model makes the runs take longer, which gives a badly ordered close a real
        // chance to overtake them.
        var big = ContentModels.PlayerModelBytes(ModelCompiler.PlayerModelFiles[0]);
        Put(m_Settings.DataPath, "big", big);
        var order = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var load = ModelCallbackRecorder.Model();
        var runs = Enumerable.Range(0, 4).Select(_ => ModelCallbackRecorder.Run()).ToArray();
        var close = ModelCallbackRecorder.Model();
        string input = "[" + string.Join(",", Enumerable.Repeat("0.5", ModelCompiler.PlayerInputs)) + "]";
        m_Manager.Call("loadModelFile", m_Activity, "big", load);
        // Load, four runs, close and a last run are all asked without waiting in between. The
        // outcome therefore depends on the queue order alone: the four runs succeed and the one
        // after the close finds no model.
        foreach (var r in runs) m_Manager.Call("run", "big", 1, input, r);
        m_Manager.Call("close", "big", close);
        var afterClose = ModelCallbackRecorder.Run();
        m_Manager.Call("run", "big", 1, input, afterClose);
        Assert.True(m_Vm.WaitForThreads(TimeSpan.FromSeconds(60)));
        Assert.Equal("onSuccess", load.Answers.Single().Method);
        foreach (var r in runs) Assert.Equal("onSuccess", r.Answers.Last().Method);
        Assert.Equal("onSuccess", close.Answers.Single().Method);
        Assert.Equal(("onFailed", ModelRunner.CodeNotLoaded), (afterClose.Answers.Single().Method, afterClose.Answers.Single().Args[0]));
        // Every call was answered by the one runner thread of the model at that time, in the order asked.
        var answered = m_Vm.Journal.Calls.Where(c => c.Kind == JavaCallKind.Callback && c.Member != "onUseTime")
            .Select(c => c.Member + " " + c.ArgTypes[0]).ToList();
        // The first argument's type tells the answers apart: a load or close passes the name
        // (String), a successful run its floats ([F) and a failed run its code (I). That makes 1 +
        // 4 + 1 + 1 = 7 entries.
        Assert.Equal(
            ["onSuccess Ljava/lang/String;", .. Enumerable.Repeat("onSuccess [F", 4), "onSuccess Ljava/lang/String;", "onFailed I"],
            answered);
        // onUseTime is counted here too, so the single thread id covers all callbacks of the test.
        Assert.Single(m_Vm.Journal.Calls.Where(c => c.Kind == JavaCallKind.Callback).Select(c => c.ThreadId).Distinct());
    }

    [Fact]
    public void A_run_over_the_time_limit_answers_onFailed()
    {
        Put(m_Settings.DataPath, "m", TwoHeads());
        Load("m");
        // The limit is changed after the load, so it must be read when the run happens. Zero
        // leaves no time at all and makes the timeout certain without a slow model.
        m_Settings.ModelTimeLimit = TimeSpan.Zero;
        var (method, args) = Run("m", 1, "[1,2,3]");
        Assert.Equal(("onFailed", ModelRunner.CodeTimedOut), (method, args[0]));
        m_Settings.ModelTimeLimit = TimeSpan.FromSeconds(10);
        // The same model runs again without a new load, so a timeout must not drop it.
        Assert.Equal("onSuccess", Run("m", 1, "[1,2,3]").Method);
    }

    [Fact]
    public void The_calls_have_the_java_signatures_the_bridge_uses()
    {
        var cb = ModelCallbackRecorder.Model();
        m_Manager.Call("close", "m", cb);
        Wait(cb);
        var call = Assert.Single(m_Vm.Journal.For(TensorflowManagerClass.JavaName, "close"));
        Assert.Equal("(Ljava/lang/String;Lcom/corvane/draxle/extend/tool/callback/OnModelCallback;)V", call.Resolved);
        // 1L reaches Java as a long while run takes an int for the action. The call fails to
        // resolve and throws on the spot, and no callback is involved.
        Assert.Throws<AndroidJavaException>(() => m_Manager.Call("run", "m", 1L, "[]", ModelCallbackRecorder.Run()));
    }
}
