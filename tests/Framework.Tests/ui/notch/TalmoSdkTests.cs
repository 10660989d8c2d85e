using brenlow.TalmoSdkTool;
using HostDevice.Java;
using HostEngine;
using HostEngine.Java;

namespace Framework.Tests.UI.Notch;

public sealed class TalmoSdkTests : IDisposable
{
    private readonly FrameworkWorld m_World = new();
    private readonly StandInVm m_Vm;
    private readonly IDisposable m_Plug;

    public TalmoSdkTests()
    {
        // The field initialiser has already built m_World, so its directory can serve as the VM's
        // data path. 42 is the size the helper will report.
        m_Vm = StandInVm.CreateDefault(new DeviceSettings { DataPath = m_World.Dir, NotchSize = 42 });
        m_Plug = JavaVM.Use(m_Vm);
    }

    public void Dispose()
    {
        // Unplug the VM first, since it was given the world's directory.
        m_Plug.Dispose();
        m_World.Dispose();
    }

    [Fact]
    public void The_helper_answers_on_its_own_thread_and_the_size_arrives_on_the_main_thread()
    {
        var mgr = TalmoSdkMgr.instance;
        var changed = 0;
        mgr.OnNotchSizeChangedAction = () => changed++;
        mgr.getNotchSize();
        // Once the helper's threads have ended the answer exists, so a size of 0 below means it is
        // waiting for a frame and is not merely late.
        Assert.True(m_Vm.WaitForThreads(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, mgr.notchSize); // delivered with the next frame
        m_World.Step();
        Assert.Equal(42, mgr.notchSize);
        Assert.Equal(0, mgr.homeSize);
        Assert.Equal(1, changed);
        var call = Assert.Single(m_Vm.Journal.For("com.brenlow.getnotchsize.MainActivity", "getNotchSize"));
        Assert.Empty(call.Args);
    }

    [Fact]
    public void Other_answers_reach_only_the_response_callback_and_bad_text_is_dropped()
    {
        using var log = new LogCapture();
        var mgr = TalmoSdkMgr.instance;
        var seen = new List<string>();
        mgr.OnGetSDKResponce = m => seen.Add(m.requestId);
        var mono = TalmoSdkMono.instance!;
        mono.OnOperationResponce("{\"requestId\":\"OTHER\",\"msg\":{\"notchSize\":9}}");
        mono.OnOperationResponce("not json");
        Assert.Equal(new[] { "OTHER" }, seen);
        // The first message carried 9, but its requestId is not the notch request's, so the size
        // is untouched.
        Assert.Equal(0, mgr.notchSize);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("TalmoSdkMono:"));
    }

    [Fact]
    public void Off_android_the_calls_only_log_and_a_second_receiver_removes_itself()
    {
        using var log = new LogCapture();
        m_World.World.App.platform = RuntimePlatform.LinuxPlayer;
        TalmoSdkMgr.instance.getNotchSize();
        Assert.Empty(m_Vm.Journal.For("com.brenlow.getnotchsize.MainActivity"));
        Assert.Contains("向SDk发送getNotchSize请求！ para:", log.Texts(LogType.Log));
        var second = new GameObject("TalmoSdk2");
        second.AddComponent<TalmoSdkMono>();
        // No frame runs in between: the second receiver destroys its whole object while being
        // added.
        Assert.False(EngineObject.IsAlive(second));
    }
}
