/*
 * Runs the device queries and the quit routine against a Java machine inside the process, checking
 * both the returned values and the journal of Java calls. xUnit creates a new instance for each
 * test, so the constructor gives each one its own world, machine and plug, and Dispose takes them
 * down again. The exit callback only stores its code, which lets a test go through the quit
 * routine and carry on. Two tests plug in a null machine around a single call to reach the failure
 * path.
 */
using Framework.Core;
using HostDevice.Java;
using HostEngine;
using HostEngine.Java;

namespace Framework.Tests.Core.Utilities;

/// <summary>The utilities that ask the device, against the device's stand-in Java classes.</summary>
public sealed class DeviceQueryTests : IDisposable
{
    private readonly FrameworkWorld m_World = new();
    private readonly StandInVm m_Vm;
    private readonly IDisposable m_Plug;
    /// <summary>
    /// Stays null until the Java exit is called, so finding 0 here also proves that the call was
    /// made.
    /// </summary>
    private int? m_ExitCode;

    public DeviceQueryTests()
    {
        m_Vm = StandInVm.CreateDefault(new DeviceSettings
        {
            DataPath = m_World.Dir,
            ApiLevel = 33,
            AdvertisingId = "ad-id-1",
            Exit = code => m_ExitCode = code,
        });
        m_Plug = JavaVM.Use(m_Vm);
    }

    public void Dispose()
    {
        // Unplugs the machine before disposing of the world, because the machine was set up on the
        // world's directory.
        m_Plug.Dispose();
        m_World.Dispose();
    }

    [Fact]
    public void Helper_class_answers_disk_space_api_level_and_anr_through_its_static_methods()
    {
        Assert.True(NativeUtility.GetFreeDiskSpace() > 0);
        Assert.Equal(33, NativeUtility.GetAndroidAPILevelInt());
        Assert.Equal(1, NativeUtility.MakeAnANR());
        // The comparison that follows is ordered, so an extra, missing or reordered static call
        // fails the test.
        var calls = m_Vm.Journal.For("com.corvane.draxle.extendlib.Utility").Where(c => c.Kind == JavaCallKind.Static).ToList();
        Assert.Equal(new[] { "GetFreeDiskSpace", "GetAndroidAPILevelInt", "MakeAnANR" }, calls.Select(c => c.Member));
        Assert.All(calls, c => Assert.Empty(c.Args));
    }

    [Fact]
    public void Advertising_id_is_asked_with_the_activity_and_references_are_released()
    {
        Assert.Equal("ad-id-1", NativeUtility.GetAdvertisingID());
        Assert.Equal("none", NativeUtility.GetIDFV());
        var ask = Assert.Single(m_Vm.Journal.For("com.google.android.gms.ads.identifier.AdvertisingIdClient", "getAdvertisingIdInfo"));
        Assert.Single(ask.Args);
        Assert.Contains(m_Vm.Journal.Entries, c => c.Kind == JavaCallKind.Release && c.ClassName.Contains("AdvertisingIdClient"));
    }

    [Fact]
    public void Advertising_id_is_none_when_the_java_side_fails()
    {
        using var log = new LogCapture();
        using (JavaVM.Use(null))
        {
            Assert.Equal("none", NativeUtility.GetAdvertisingID());
        }
        Assert.Contains(log.Lines, l => l.Type == LogType.Log && l.Text.StartsWith("[GetAdevertisingID] error = "));
    }

    [Fact]
    public void Safe_quit_saves_the_preferences_and_calls_system_exit_with_zero()
    {
        PlayerPrefs.SetString("k", "v");
        Utils.SafeAppQuit();
        Assert.Equal(0, m_ExitCode);
        Assert.True(File.Exists(Path.Combine(m_World.Dir, "prefs.json")));
        var exit = Assert.Single(m_Vm.Journal.For("java.lang.System", "exit"));
        Assert.Equal(new object?[] { 0 }, exit.ArgValues);
    }

    [Fact]
    public void Safe_quit_logs_a_failed_java_call_and_returns()
    {
        using var log = new LogCapture();
        using (JavaVM.Use(null))
        {
            Utils.SafeAppQuit();
        }
        Assert.Contains(log.Lines, l => l.Text.StartsWith("SafeAppQuit: Has Exception "));
    }
}
