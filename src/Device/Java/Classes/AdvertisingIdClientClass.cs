using HostEngine.Java;

namespace HostDevice.Java.Classes;

/// <summary>
/// Google Play services' advertising id. The id is the configured one, else a random one made on first use and
/// kept in a file, so it stays the same for the install.
/// </summary>
public sealed class AdvertisingIdClientClass : JavaClass
{
    public const string JavaName = "com.google.android.gms.ads.identifier.AdvertisingIdClient";
    public const string IdFileName = "advertising_id";

    private static readonly object s_FileLock = new();
    private readonly AdvertisingIdInfoClass m_InfoClass;

    public AdvertisingIdClientClass(AdvertisingIdInfoClass infoClass)
        : base(JavaName)
    {
        m_InfoClass = infoClass;
        Static("getAdvertisingIdInfo", "(Landroid/content/Context;)Lcom/google/android/gms/ads/identifier/AdvertisingIdClient$Info;", a =>
        {
            if (a[0] is null) throw new AndroidJavaException("java.lang.NullPointerException: context is null");
            var settings = Vm.Settings;
            string id = settings.AdvertisingId ?? InstallId(settings.AdvertisingIdFolder ?? settings.DataPath);
            return new AdvertisingIdInfo(m_InfoClass, id, settings.LimitAdTracking);
        });
    }

    private static string InstallId(string folder)
    {
        string path = Path.Combine(folder, IdFileName);
        lock (s_FileLock)
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var known)) return known.ToString("D");
            Directory.CreateDirectory(folder);
            string id = Guid.NewGuid().ToString("D");
            string temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return id;
        }
    }
}
