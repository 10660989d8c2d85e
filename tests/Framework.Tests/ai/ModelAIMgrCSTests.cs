/*
 * Drives ModelAIMgrCS from Lua against the model runner in the device's Java VM and checks the
 * table that each callback receives. A request goes from a Lua chunk to the runner, which answers
 * on its own thread; ModelWorld.Deliver waits for that answer and steps a frame, and only then
 * does the callback run on the main thread. Callbacks keep their table in the Lua global Answers
 * under a tag, and Describe flattens it to one string. A load that cannot be started skips this
 * path and answers during the call.
 */
using Framework.Core;
using HostDevice.Java.Classes;
using HostDevice.TensorFlow;
using HostEngine;

namespace Framework.Tests.AI;

public sealed class ModelAIMgrCSTests : IDisposable
{
    private readonly ModelWorld m_W = new();

    public void Dispose() => m_W.Dispose();

    // The scripts' side: each callback keeps its table and whether Lua saw it before the frame came.
    private const string Script = """
        Answers = {}
        function Keep(tag) return function(t) Answers[tag] = t end end
        function Describe(t)
          local keys = {}
          for k, _ in pairs(t) do keys[#keys + 1] = k end
          table.sort(keys)
          local data = {}
          if t.data then for i = 1, #t.data do data[i] = string.format("%g", t.data[i]) end end
          return table.concat(keys, ",") .. "|" .. tostring(t.code) .. "|" .. tostring(t.success) .. "|" .. tostring(t.model) .. "|" .. tostring(t.msg) .. "|" .. table.concat(data, " ")
        end
        """;

    /// <summary>
    /// Gives 'none' until the callback for the tag has run; Script must already be loaded, since it
    /// defines Answers and Describe. The text is the sorted keys, code, success, model, msg and
    /// data, parted by bars, with nil for an absent field; %g prints 2.0 as 2.
    /// </summary>
    private string Answer(string tag) => m_W.Eval<string>($"Answers['{tag}'] and Describe(Answers['{tag}']) or 'none'");

    /// <summary>
    /// Expects the model file to be in place already. Loading Script also empties Answers, so it
    /// must come before the call whose answer is wanted.
    /// </summary>
    private void LoadByPath(string name)
    {
        m_W.Lua(Script);
        m_W.Lua($"ModelAIMgrCS.Instance:LoadTFModelByPath('{name}', Keep('load'))");
        m_W.Deliver();
    }

    [Fact]
    public void A_load_answers_in_lua_on_the_main_thread_only_after_the_runner_answered_on_its_own()
    {
        m_W.PutModel("m", ModelWorld.TwoHeads());
        m_W.Lua(Script);
        m_W.Lua("ModelAIMgrCS.Instance:LoadTFModelByPath('m', Keep('load'))");
        Assert.True(m_W.Vm.WaitForThreads(TimeSpan.FromSeconds(30)));
        // The runner has answered on its thread; the script hears it only in the frame's drain.
        Assert.Equal("none", Answer("load"));
        var callback = Assert.Single(m_W.Vm.Journal.For(TensorflowManagerClass.OnModelCallback, "onSuccess"));
        // The journal records the thread of the Java callback, which proves that the answer
        // changed threads on its way to Lua.
        Assert.NotEqual(LogHub.MainThreadId, callback.ThreadId);
        m_W.Fw.Step();
        Assert.Equal("code,model,msg,success|0|true|m|success|", Answer("load"));
        Assert.Contains("ModelAIMgrCS: LoadTFModelByPath " + m_W.Fw.Dir + "/tfmodel/m.tflite", m_W.Log.Texts(LogType.Log));
        var call = Assert.Single(m_W.Vm.Journal.For(TensorflowManagerClass.JavaName, "loadModelFile"));
        // The third argument is the callback object, so only the name and the path are compared.
        Assert.Equal(["m", m_W.Fw.Dir + "/tfmodel/m.tflite"], call.ArgValues.Take(2));
    }

    /// <summary>
    /// In the test model, output 0 doubles the inputs and output 1 negates them. An action of 0 or
    /// 3 is sent as 1 and turns 1 2 3 into 2 4 6; only 2 is sent as 2 and gives -1 -2 -3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "2 4 6")]
    [InlineData(1, 1, "2 4 6")]
    [InlineData(2, 2, "-1 -2 -3")]
    [InlineData(3, 1, "2 4 6")]
    public void InvokeData_maps_every_action_but_two_to_stack_and_answers_data_keyed_one_to_n_without_a_model_key(int given, int sent, string data)
    {
        m_W.PutModel("m", ModelWorld.TwoHeads());
        LoadByPath("m");
        m_W.Lua($"ModelAIMgrCS.Instance:InvokeData('m', {given}, '[1, 2, 3]', Keep('run'))");
        m_W.Deliver();
        Assert.Equal("code,data,msg,success|0|true|nil|success|" + data, Answer("run"));
        // The length is 3 only when the keys run from 1 to 3; a Lua table filled from 0 would give
        // 2.
        Assert.Equal(3L, m_W.Eval<long>("#Answers.run.data"));
        var run = Assert.Single(m_W.Vm.Journal.For(TensorflowManagerClass.JavaName, "run"));
        // Pins the Java overload that the call resolved to, so a changed argument type on the C#
        // side is caught here.
        Assert.Equal("(Ljava/lang/String;ILjava/lang/String;Lcom/corvane/draxle/extend/tool/callback/OnRunCallback;)V", run.Resolved);
        Assert.Equal(["m", sent, "[1, 2, 3]"], run.ArgValues.Take(3));
    }

    [Fact]
    public void Failures_reach_the_script_with_the_runners_code_and_message()
    {
        m_W.Lua(Script);
        m_W.Lua("ModelAIMgrCS.Instance:LoadTFModel('missing', Keep('load'))");
        m_W.Lua("ModelAIMgrCS.Instance:InvokeData('missing', 1, '[1]', Keep('run'))");
        m_W.Lua("ModelAIMgrCS.Instance:CloseModel('missing', Keep('close'))");
        // One wait and one frame serve all three requests, as each callback has its own tag.
        m_W.Deliver();
        Assert.Equal($"code,model,msg,success|{ModelRunner.CodeNotFound}|false|missing|model 'missing' not found|", Answer("load"));
        Assert.Equal($"code,data,msg,success|{ModelRunner.CodeNotLoaded}|false|nil|model 'missing' is not loaded|", Answer("run"));
        Assert.Equal($"code,model,msg,success|{ModelRunner.CodeNotLoaded}|false|missing|model 'missing' is not loaded|", Answer("close"));
        // A failed run still carries a data table, an empty one, so a script can take its length
        // without a nil check.
        Assert.Equal(0L, m_W.Eval<long>("#Answers.run.data"));
    }

    [Fact]
    public void A_bad_model_file_reaches_the_script_as_a_failed_load()
    {
        // The first 100 bytes of a sound model: the file is found, but it cannot be read as a
        // model.
        m_W.PutModel("broken", ModelWorld.TwoHeads()[..100]);
        LoadByPath("broken");
        Assert.StartsWith($"code,model,msg,success|{ModelRunner.CodeBadModel}|false|broken|model 'broken' is not a model we can run", Answer("load"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    public void A_load_by_path_that_cannot_be_started_answers_minus_100_at_once(string name)
    {
        m_W.Lua(Script);
        m_W.Lua($"ModelAIMgrCS.Instance:LoadTFModelByPath('{name}', Keep('load'))");
        // There is no Deliver before this line, so the answer must be there when the Lua call
        // returns. The empty journal below shows that the runner was not asked.
        Assert.Equal($"code,model,msg,success|-100|false|{name}|fail due to SDK Load err|", Answer("load"));
        Assert.Empty(m_W.Vm.Journal.For(TensorflowManagerClass.JavaName, "loadModelFile"));
    }

    [Fact]
    public void A_release_build_logs_one_line_per_load_and_close_and_nothing_for_a_run()
    {
        m_W.PutModel("m", ModelWorld.TwoHeads());
        m_W.Lua(Script);
        m_W.Lua("ModelAIMgrCS.Instance:LoadTFModel('m', Keep('load'))");
        m_W.Deliver();
        m_W.Lua("ModelAIMgrCS.Instance:InvokeData('m', 1, '[1, 2, 3]', Keep('run'))");
        m_W.Deliver();
        m_W.Lua("ModelAIMgrCS.Instance:CloseModel('m', Keep('close'))");
        m_W.Deliver();
        // The filter also lets through "key = " lines, which a debug build prints for a run's
        // answer, so any of them in a release build would break the equality.
        Assert.Equal(["ModelAIMgrCS: LoadTFModel m", "ModelAIMgrCS: CloseModel m"], m_W.Log.Texts(LogType.Log).Where(l => l.StartsWith("ModelAIMgrCS", StringComparison.Ordinal) || l.StartsWith("key = ", StringComparison.Ordinal)));
        Assert.Equal("code,model,msg,success|0|true|m|success|", Answer("close"));
    }

    [Fact]
    public void A_debug_build_logs_the_run_and_prints_its_answer()
    {
        // ModelWorld's constructor has set this static flag to false, so it is turned on
        // afterwards; ModelWorld.Dispose puts the earlier value back.
        GlobalGameSet.isDebugMode = true;
        m_W.PutModel("m", ModelWorld.TwoHeads());
        LoadByPath("m");
        m_W.Lua("ModelAIMgrCS.Instance:InvokeData('m', 2, '[1, 2, 3]', Keep('run'))");
        m_W.Deliver();
        // Skips the lines of the load that came before. Everything logged from the run onwards is
        // compared, so an extra line fails the test too.
        var lines = m_W.Log.Texts(LogType.Log).SkipWhile(l => !l.StartsWith("ModelAIMgrCS: InvokeData", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "ModelAIMgrCS: InvokeData modelName =  m", "ModelAIMgrCS: InvokeData tfAction = Discard", "ModelAIMgrCS: InvokeData predictJsonData = [1, 2, 3]",
            "key = code, value = 0", "key = success, value = True", "计算结果: [ -1, -2, -3, ]", "key = msg, value = success",
        ], lines);
    }

    [Fact]
    public void A_load_by_path_answers_minus_100_when_the_runner_cannot_be_reached()
    {
        // Replaces the VM that ModelWorld plugged in until the method ends, so the load finds no
        // runner to call and must answer by itself.
        using var bare = HostEngine.Java.JavaVM.Use(new HostDevice.Java.StandInVm());
        m_W.Lua(Script);
        m_W.Lua("ModelAIMgrCS.Instance:LoadTFModelByPath('m', Keep('load'))");
        Assert.Equal("code,model,msg,success|-100|false|m|fail due to SDK Load err|", Answer("load"));
        Assert.Contains(m_W.Log.Texts(LogType.Error), l => l.StartsWith("ModelAIMgrCS: LoadTFModelByPath failed", StringComparison.Ordinal));
    }
}
