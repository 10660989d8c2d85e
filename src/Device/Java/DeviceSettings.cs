using HostDevice.Java.Sdk;

namespace HostDevice.Java;

/// <summary>
/// What the device stand-ins answer. The stand-ins read these at call time, so a change takes effect at once.
/// </summary>
public sealed class DeviceSettings
{
    public const string DefaultPackageName = "com.velbrook.draxle";

    /// <summary>The host activity's package name.</summary>
    public string PackageName { get; set; } = DefaultPackageName;

    /// <summary>The Android API level the game's helper reports.</summary>
    public int ApiLevel { get; set; } = 34;

    /// <summary>The persistent data folder; free disk space is that of the disk holding it.</summary>
    public string DataPath { get; set; } = DefaultDataPath();

    /// <summary>The packaged assets folder (the APK's assets); the model runner looks in its "tfmodel/" first.</summary>
    public string? AssetsPath { get; set; }

    /// <summary>How long a model run may take, from being asked for, before it fails.</summary>
    public TimeSpan ModelTimeLimit { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Where the per-install advertising id is kept; null means <see cref="DataPath"/>.</summary>
    public string? AdvertisingIdFolder { get; set; }

    /// <summary>A fixed advertising id; null keeps a random one per install.</summary>
    public string? AdvertisingId { get; set; }

    public bool LimitAdTracking { get; set; }

    /// <summary>The notch height in pixels the notch helper reports (a desktop window has none).</summary>
    public int NotchSize { get; set; }

    /// <summary>The answers of the stand-in platform SDK; by default those of the file the environment names.</summary>
    public SdkOutcomes SdkOutcomes { get; set; } = SdkOutcomes.FromEnvironment();

    /// <summary>What java.lang.System.exit does with its status; the game wires it to its orderly quit.</summary>
    public Action<int>? Exit { get; set; }

    private static string DefaultDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, DefaultPackageName);
    }
}
