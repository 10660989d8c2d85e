using HostEngine;

namespace HostDevice.Java.Classes;

/// <summary>The game's own Android helper: free disk space, the app-not-responding aid and the API level.</summary>
public sealed class UtilityClass : JavaClass
{
    public const string JavaName = "com.corvane.draxle.extendlib.Utility";

    public UtilityClass()
        : base(JavaName)
    {
        Static("GetFreeDiskSpace", "()J", _ => FreeMegabytes(Vm.Settings.DataPath));
        Static("MakeAnANR", "()I", _ =>
        {
            // On a phone this blocks the main thread until the system reports the app as not responding.
            Debug.Log("MakeAnANR: app-not-responding asked for; the desktop does not block the main thread");
            return 0;
        });
        Static("GetAndroidAPILevelInt", "()I", _ => Vm.Settings.ApiLevel);
    }

    /// <summary>Free megabytes of the disk holding the folder (or its nearest existing parent).</summary>
    public static long FreeMegabytes(string path)
    {
        string folder = Path.GetFullPath(path);
        while (!Directory.Exists(folder) && Path.GetDirectoryName(folder) is { } parent) folder = parent;
        return new DriveInfo(folder).AvailableFreeSpace / (1024 * 1024);
    }
}
