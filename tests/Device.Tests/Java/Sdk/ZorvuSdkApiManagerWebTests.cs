using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine;
using HostEngine.Java;

namespace HostDevice.Tests.Java.Sdk;

public sealed class ZorvuSdkApiManagerWebTests : IDisposable
{
    private readonly StandInVm m_Vm = StandInVm.CreateDefault(new DeviceSettings { DataPath = Path.GetTempPath(), SdkOutcomes = new SdkOutcomes() });
    private readonly IDisposable m_Scope;
    private readonly LogCapture m_Log = new();

    public ZorvuSdkApiManagerWebTests() => m_Scope = JavaVM.Use(m_Vm);

    public void Dispose()
    {
        m_Log.Dispose();
        m_Scope.Dispose();
    }

    private sealed class WebListener() : AndroidJavaProxy("com.corvane.wyrsdk.callback.OnOpenWebListener")
    {
        public readonly List<string> Seen = new();

        public void onJsBridgeCall(AndroidJavaObject? uri, AndroidJavaObject? map)
        {
            // The lock is needed because callbacks run on a VM thread while the list belongs to
            // the test.
            lock (Seen) Seen.Add($"call {uri?.Call<string>("toString")} {map is not null} on {Thread.CurrentThread.Name}");
        }

        public void onWebClose()
        {
            lock (Seen) Seen.Add($"close on {Thread.CurrentThread.Name}");
        }
    }

    private static void OpenWeb(string url, WebListener listener)
    {
        using var cls = new AndroidJavaClass(ZorvuSdkApiManagerClass.JavaName);
        using var manager = cls.CallStatic<AndroidJavaObject>("getInstance");
        using var player = new AndroidJavaClass("com.unity3d.player.UnityPlayer");
        using var activity = player.GetStatic<AndroidJavaObject>("currentActivity");
        // The listener outlives this call: the Java wrappers above are disposed on return, yet
        // later raises still reach it.
        manager.Call("openWeb", activity, url, false, listener);
    }

    [Theory]
    [InlineData("https://page.invalid/a", true)]
    [InlineData("http://page.invalid", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@b.invalid", false)]
    [InlineData("file:///etc/passwd", false)]
    public void A_web_view_opens_only_http_addresses_and_its_page_is_played_on_a_stand_in_thread(string url, bool opens)
    {
        var listener = new WebListener();
        OpenWeb(url, listener);
        var manager = m_Vm.Sdk!.Manager;
        Assert.Equal(opens ? [url] : [], manager.OpenedWebPages);
        Assert.Equal(!opens, m_Log.Texts(LogType.Error).Any(e => e.Contains("only http(s) pages are opened", StringComparison.Ordinal)));

        // This holds for refused addresses too: the listener is kept even when no page is opened.
        // Waiting after each raise puts the call entry before the close entry.
        Assert.True(manager.RaiseWebJsBridgeCall("bridge://buy?id=1", new Dictionary<string, object?> { ["id"] = 1 }));
        Assert.True(m_Vm.WaitForThreads(TimeSpan.FromSeconds(30)));
        Assert.True(manager.RaiseWebClose());
        Assert.True(m_Vm.WaitForThreads(TimeSpan.FromSeconds(30)));
        Assert.Equal(["call bridge://buy?id=1 True on ZorvuSdk-webview", "close on ZorvuSdk-webview"], listener.Seen);
    }

    [Fact]
    public void Without_an_open_view_the_hooks_raise_nothing()
    {
        var manager = m_Vm.Sdk!.Manager;
        // No openWeb call was made on this VM, so there is no listener and each hook reports
        // false, with null arguments as well.
        Assert.False(manager.RaiseWebJsBridgeCall(null, null));
        Assert.False(manager.RaiseWebClose());
        Assert.False(manager.RaiseZorvuWebClose());
        Assert.False(manager.RaiseZorvuWebJsCall("{}"));
    }
}
