using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine;
using HostEngine.Java;

namespace HostDevice.Tests.Java.Sdk;

public sealed class ZorvuSdkApiManagerClassTests : IDisposable
{
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(30);
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "sdk-standin-" + Guid.NewGuid().ToString("N"));
    private readonly SdkOutcomes m_Outcomes = new();
    private readonly StandInVm m_Vm;
    private readonly IDisposable m_Scope;

    public ZorvuSdkApiManagerClassTests()
    {
        m_Vm = StandInVm.CreateDefault(new DeviceSettings { DataPath = m_Dir, SdkOutcomes = m_Outcomes });
        m_Scope = JavaVM.Use(m_Vm);
    }

    public void Dispose()
    {
        // Login has already waited for the threads it started, so the folder can be deleted once
        // the VM is out of use.
        m_Scope.Dispose();
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
    }

    /// <summary>
    /// The bridge finds these methods by their Java names and argument types, so the names and
    /// signatures must match the callback interface exactly.
    /// </summary>
    private sealed class LoginCallback() : AndroidJavaProxy("com.corvane.wyrsdk.callback.SdkLoginCallback")
    {
        public readonly List<string> Seen = new();

        public void onSuccess(AndroidJavaObject user)
        {
            lock (Seen) Seen.Add($"ok {user.Call<string>("getAccountId")} {user.Call<int>("getLoginChannel")} on {Thread.CurrentThread.Name}");
        }

        public void onFailure(int code, string msg)
        {
            lock (Seen) Seen.Add($"fail {code} {msg}");
        }
    }

    private static AndroidJavaObject Manager()
    {
        using var cls = new AndroidJavaClass(ZorvuSdkApiManagerClass.JavaName);
        return cls.CallStatic<AndroidJavaObject>("getInstance");
    }

    /// <summary>
    /// Returns what the callback saw, which is an empty array when the outcome is not to answer.
    /// The manager comes from the VM in use, so a caller that passes vm must have put that same VM
    /// in use, or the wait would watch the wrong threads.
    /// </summary>
    private string[] Login(int channel, StandInVm? vm = null)
    {
        var callback = new LoginCallback();
        using var manager = Manager();
        using var types = new AndroidJavaClass(ChannelTypeClass.JavaName);
        using var ct = types.CallStatic<AndroidJavaObject>("getChannel", channel);
        manager.Call("login", ct, callback);
        Assert.True((vm ?? m_Vm).WaitForThreads(s_Patience));
        lock (callback.Seen) return callback.Seen.ToArray();
    }

    [Fact]
    public void A_guest_login_answers_on_a_stand_in_thread_with_the_installs_account_on_every_run()
    {
        var first = Assert.Single(Login(0));
        // The text holds a ten-digit account id, the login channel 0 that was asked for, and the
        // thread that called back.
        Assert.Matches(@"^ok \d{10} 0 on ZorvuSdk-login$", first);
        Assert.True(File.Exists(Path.Combine(m_Dir, ZorvuSdkApiManagerClass.InstallFileName)));
        // A second VM with fresh outcomes on the same folder. The same account can then come only
        // from what was saved on disk.
        var again = StandInVm.CreateDefault(new DeviceSettings { DataPath = m_Dir, SdkOutcomes = new SdkOutcomes() });
        using (JavaVM.Use(again))
            Assert.Equal(first, Assert.Single(Login(0, again)));
        // A call without a resolved signature hit no Java method. Callbacks are left out, as they
        // go from the VM to the test.
        Assert.DoesNotContain(m_Vm.Journal.Calls, c => c.Resolved is null && c.Kind != JavaCallKind.Callback);
    }

    [Fact]
    public void Scripted_outcomes_answer_with_failure_or_not_at_all()
    {
        m_Outcomes.Set("login", SdkOutcome.Fail(10004, "cancelled"));
        Assert.Equal(new[] { "fail 10004 cancelled" }, Login(5));
        // With None the callback stays silent, which is why the journal below holds a single
        // callback for two logins: the failure, with its code and message.
        m_Outcomes.Set("login", new SdkOutcome { Answer = SdkAnswer.None });
        Assert.Empty(Login(5));
        var callback = Assert.Single(m_Vm.Journal.For("com.corvane.wyrsdk.callback.SdkLoginCallback"));
        Assert.Equal(new[] { "I", "Ljava/lang/String;" }, callback.ArgTypes);
        Assert.Equal("ZorvuSdk-login", callback.ThreadName);
    }

    [Fact]
    public void A_wrongly_typed_argument_fails_like_a_missing_method()
    {
        using var manager = Manager();
        // An int is not turned into a boolean, as C code might do; the lookup finds no method with
        // that signature. The same call with true resolves to (Z)V, so the type alone made the
        // difference.
        var ex = Assert.Throws<AndroidJavaException>(() => manager.Call("setLogEnable", 1));
        Assert.Contains("NoSuchMethodError", ex.Message);
        Assert.Throws<AndroidJavaException>(() => manager.Call("initConfig", "1", "k"));
        manager.Call("setLogEnable", true);
        Assert.Equal("(Z)V", m_Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "setLogEnable").Last().Resolved);
    }

    [Fact]
    public void A_payload_of_the_wrong_type_fails_the_getter_as_a_Java_cast_would()
    {
        // The price is a text on purpose, so reading it as a long must fail while the well-typed
        // aid can still be read.
        var bundle = m_Vm.Sdk!.Bundle.New(new Dictionary<string, object?> { ["price"] = "abc", ["aid"] = "1" });
        var list = new AndroidJavaObject(ArrayListClass.JavaName);
        // Adds a null only to make a slot, which is then filled with the bundle from the host
        // side. The explicit array makes the null one argument and not a missing argument list.
        list.Call<bool>("add", new object?[] { null });
        ((JavaList)list.GetRawObject()!).Items[0] = bundle;
        using var read = list.Call<AndroidJavaObject>("get", 0);
        Assert.Equal("1", read.Call<string>("getString", "aid"));
        // The failure comes at the getter and not when the bundle is made, and it is a
        // ClassCastException and not a 0.
        Assert.Contains("ClassCastException", Assert.Throws<AndroidJavaException>(() => read.Call<long>("getLong", "price")).Message);
    }

    [Fact]
    public void The_outcome_file_is_read_whole_or_not_at_all()
    {
        Directory.CreateDirectory(m_Dir);
        string good = Path.Combine(m_Dir, "good.json");
        File.WriteAllText(good, """{ "pay": { "answer": "failure", "code": 10009, "msg": "no", "delayMs": 5 }, "getAppsFlyerUID": { "return": "af-1" }, "queryLastOrder": { "payload": { "orderStatus": 107 } } }""");
        var outcomes = new SdkOutcomes();
        Assert.True(outcomes.LoadFile(good));
        // The payload is taken from the loaded outcome itself, so the comparison is about the
        // other values: the failure answer, code 10009, the message and the delay of 5.
        Assert.Equal(SdkOutcome.Fail(10009, "no", 5) with { Payload = outcomes.Get("pay").Payload }, outcomes.Get("pay"));
        Assert.Equal("af-1", outcomes.Get("getAppsFlyerUID").Return);
        // Whole numbers from the file arrive as long, so an expected int 107 would not be equal.
        Assert.Equal(107L, outcomes.Get("queryLastOrder").Payload["orderStatus"]);

        using var log = new LogCapture();
        // The four bad files are an array at the top, an unknown answer, an unknown key and broken
        // JSON. None may leave a "pay" entry behind.
        foreach (var bad in new[] { "[1]", """{ "pay": { "answer": "maybe" } }""", """{ "pay": { "colour": 1 } }""", "{ not json" })
        {
            string path = Path.Combine(m_Dir, "bad.json");
            File.WriteAllText(path, bad);
            var kept = new SdkOutcomes();
            Assert.False(kept.LoadFile(path));
            Assert.False(kept.Has("pay"));
        }
        Assert.False(new SdkOutcomes().LoadFile(Path.Combine(m_Dir, "missing.json")));

        // The tester's file is the one the environment names.
        string? saved = Environment.GetEnvironmentVariable(SdkOutcomes.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(SdkOutcomes.EnvironmentVariable, good);
            Assert.Equal(SdkAnswer.Failure, SdkOutcomes.FromEnvironment().Get("pay").Answer);
            Environment.SetEnvironmentVariable(SdkOutcomes.EnvironmentVariable, null);
            // Without the variable there are no scripted outcomes, and this is not an error.
            Assert.False(SdkOutcomes.FromEnvironment().Has("pay"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(SdkOutcomes.EnvironmentVariable, saved);
        }
        // Four bad files and one missing file make five errors. The good file and the unset
        // variable must add none.
        Assert.Equal(5, log.Texts(LogType.Error).Count(t => t.StartsWith(SdkOutcomes.LogPrefix, StringComparison.Ordinal)));
    }
}
