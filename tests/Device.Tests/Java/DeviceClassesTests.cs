using HostDevice.Java;
using HostDevice.Java.Classes;
using HostEngine;
using HostEngine.Java;

namespace HostDevice.Tests.Java;

public sealed class DeviceClassesTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "device-java-" + Guid.NewGuid().ToString("N"));
    private readonly DeviceSettings m_Settings;
    private readonly StandInVm m_Vm;
    private readonly IDisposable m_Scope;

    public DeviceClassesTests()
    {
        Directory.CreateDirectory(m_Folder);
        m_Settings = new DeviceSettings { DataPath = m_Folder };
        m_Vm = StandInVm.CreateDefault(m_Settings);
        m_Scope = JavaVM.Use(m_Vm);
    }

    public void Dispose()
    {
        m_Scope.Dispose();
        // The constructor creates this folder, so no check for its existence is needed.
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public void The_host_activity_is_the_players_current_activity()
    {
        using var player = new AndroidJavaClass(UnityPlayerClass.JavaName);
        using var activity = player.GetStatic<AndroidJavaObject>("currentActivity");
        Assert.Equal(ActivityClass.JavaName, activity.JavaClassName);
        Assert.Equal("com.velbrook.draxle", activity.Call<string>("getPackageName"));
        // The name is changed on an activity object already fetched, so it must be read from the
        // settings at the call and not stored in the object.
        m_Settings.PackageName = "com.example.other";
        Assert.Equal("com.example.other", activity.Call<string>("getPackageName"));
    }

    /// <summary>
    /// Fetches the id the way an app does, by passing the player's current activity to the client
    /// class. It asks whichever VM is in use at that moment, which lets the test below compare
    /// several installs with one helper.
    /// </summary>
    private string? AdvertisingId(out bool limited)
    {
        using var player = new AndroidJavaClass(UnityPlayerClass.JavaName);
        using var activity = player.GetStatic<AndroidJavaObject>("currentActivity");
        using var client = new AndroidJavaClass(AdvertisingIdClientClass.JavaName);
        using var info = client.CallStatic<AndroidJavaObject>("getAdvertisingIdInfo", activity);
        limited = info.Call<bool>("isLimitAdTrackingEnabled");
        return info.Call<string>("getId");
    }

    [Fact]
    public void The_advertising_id_is_stable_per_install_unless_fixed()
    {
        string? first = AdvertisingId(out bool limited);
        Assert.True(Guid.TryParse(first, out _));
        Assert.False(limited);
        // The id is saved in the data folder. That file is what lets a later VM on the same folder
        // give the same answer.
        Assert.True(File.Exists(Path.Combine(m_Folder, AdvertisingIdClientClass.IdFileName)));

        // Another run of the app on the same data finds the same id; another install gets its own.
        using (JavaVM.Use(StandInVm.CreateDefault(new DeviceSettings { DataPath = m_Folder })))
            Assert.Equal(first, AdvertisingId(out _));
        // AdvertisingIdFolder moves the id file to another place, which stands for a different
        // install: no file is there yet, so a new id is made.
        using (JavaVM.Use(StandInVm.CreateDefault(new DeviceSettings { AdvertisingIdFolder = Path.Combine(m_Folder, "other") })))
            Assert.NotEqual(first, AdvertisingId(out _));

        // These settings belong to the first VM, so this step also relies on the inner scopes
        // having put that VM back in use. A fixed id wins over the one already saved.
        m_Settings.AdvertisingId = "fixed";
        m_Settings.LimitAdTracking = true;
        Assert.Equal("fixed", AdvertisingId(out limited));
        Assert.True(limited);

        using var client = new AndroidJavaClass(AdvertisingIdClientClass.JavaName);
        // The brackets pass one argument that is null. A bare null could be taken as the whole
        // argument array, and the Java method would then be looked up without an activity.
        var ex = Assert.Throws<AndroidJavaException>(() => client.CallStatic<AndroidJavaObject>("getAdvertisingIdInfo", [null]));
        Assert.Equal("java.lang.NullPointerException", ex.JavaClassName);
    }

    [Fact]
    public void The_games_helper_answers_disk_space_api_level_and_the_anr_aid()
    {
        using var log = new LogCapture();
        using var utility = new AndroidJavaClass(UtilityClass.JavaName);
        m_Settings.ApiLevel = 29;
        Assert.Equal(29, utility.CallStatic<int>("GetAndroidAPILevelInt"));
        // The call has to return 0 and leave a log line, without hanging the test.
        Assert.Equal(0, utility.CallStatic<int>("MakeAnANR"));
        Assert.True(log.Contains("MakeAnANR"));

        // Both sides are in whole megabytes, as the division by 1024 * 1024 shows.
        long expected = new DriveInfo(m_Folder).AvailableFreeSpace / (1024 * 1024);
        long free = utility.CallStatic<long>("GetFreeDiskSpace");
        // Other programs use the disk between the two readings, so 1024 MB either way is allowed.
        // With 500 MB expected, the range is 1 to 1524: the lower end never falls below 1, so an
        // answer of 0 fails.
        Assert.InRange(free, Math.Max(1, expected - 1024), expected + 1024);
        // A data folder not made yet is measured on the disk that will hold it.
        m_Settings.DataPath = Path.Combine(m_Folder, "not", "yet");
        Assert.InRange(utility.CallStatic<long>("GetFreeDiskSpace"), Math.Max(1, expected - 1024), expected + 1024);
        // The helper answers a 64-bit value; asking for an int is a different Java method.
        Assert.Equal("java.lang.NoSuchMethodError: no static method with name='GetFreeDiskSpace' signature='()I' in class Lcom/corvane/draxle/extendlib/Utility;",
            Assert.Throws<AndroidJavaException>(() => utility.CallStatic<int>("GetFreeDiskSpace")).Message);
    }

    [Fact]
    public void System_exit_goes_to_the_wired_action_and_never_ends_the_process_itself()
    {
        using var log = new LogCapture();
        using var system = new AndroidJavaClass(SystemClass.JavaName);
        // No exit action is set yet, so the call must do no more than log. If it ended the
        // process, the whole test run would stop here.
        system.CallStatic("exit", 0);
        Assert.True(log.Contains("java.lang.System.exit(0): no exit action is wired"));

        var codes = new List<int>();
        // The action is wired after the VM was made and receives the exit code unchanged.
        m_Settings.Exit = codes.Add;
        system.CallStatic("exit", 3);
        Assert.Equal([3], codes);
    }
}
