using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using HostEngine;
using HostEngine.Java;

namespace Framework.Core;

/// <summary>Shared helpers: identifiers, clocks, MD5 texts, safe quit.</summary>
public static class Utils
{
    public static bool isEditorMode = true;
    public static bool isIOS;
    public static bool isSafeQuit = true;
    public static UUID dummyuuid = new();

    public static void SetDefaultCulture(CultureInfo culture)
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
    }

    public static string GetDeviceID()
    {
        var id = SystemInfo.deviceUniqueIdentifier;
        try
        {
            return id.Substring(0, 20);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            Debug.Log("获取设备ID---不应该走这里才对---->" + ex);
            throw;
        }
    }

    public static string GetUTC0Time(string format) => DateTime.UtcNow.ToString(format);

    public static long GetUnixSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Seconds of the local wall clock since 1970-01-01 00:00: Unix time plus the local UTC offset.</summary>
    public static long GetTimeStamp()
    {
        var local = DateTime.Now;
        return (long)Math.Round((local - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified)).TotalSeconds);
    }

    /// <summary>MD5 of the ASCII bytes (characters outside ASCII become "?"), 32 lower-case hex digits.</summary>
    public static string GetStringMD5(string input) =>
        Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(input))).ToLowerInvariant();

    /// <summary>MD5 of the UTF-8 bytes, 32 upper-case hex digits.</summary>
    public static string GetMD5(string inputStr) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(inputStr)));

    public static string GetSafeUID() =>
        GetMD5(DateTime.Now.Millisecond.ToString(CultureInfo.InvariantCulture) + dummyuuid.GetHashCode().ToString(CultureInfo.InvariantCulture));

    /// <summary>The install's client id: made once, then kept in the preferences.</summary>
    public static string GetClientUID()
    {
        var id = PlayerPrefs.GetString(LocalPrefs.AppUUIDKey, "");
        if (!string.IsNullOrEmpty(id)) return id;
        id = GetSafeUID();
        PlayerPrefs.SetString(LocalPrefs.AppUUIDKey, id);
        return id;
    }

    /// <summary>
    /// MD5 (upper-case hex) and size of a file the file helpers may read (the app's folders, links resolved). A
    /// path elsewhere is refused with a log line and an <see cref="UnauthorizedAccessException"/>, since a hash
    /// would tell a script what any file holds; a missing file throws as a read would.
    /// </summary>
    public static string GetMD5WithFilePath(string strFilePath, out long lFileSize)
    {
        if (!Framework.Resources.PathGuard.IsReadable(strFilePath))
        {
            Debug.LogError("Utils: GetMD5WithFilePath refused a path outside the app folders: " + strFilePath);
            throw new UnauthorizedAccessException("GetMD5WithFilePath: path outside the app folders: " + strFilePath);
        }
        using var stream = new FileStream(strFilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        lFileSize = stream.Length;
        return Convert.ToHexString(MD5.HashData(stream));
    }

    /// <summary>Ends the process at once, as a crash would (a debugging aid for crash reports).</summary>
    public static void ForceCrash() => Environment.FailFast("Utils.ForceCrash");

    public static void SafeAppQuit()
    {
        try
        {
            PlayerPrefs.Save();
            using var system = new AndroidJavaClass("java.lang.System");
            system.CallStatic("exit", 0);
        }
        catch (Exception ex)
        {
            Debug.Log(string.Format("SafeAppQuit: Has Exception {0}", ex));
        }
    }

    public static void CheckMultipleInst(EngineObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        Debug.LogError(string.Format("Multiple Instance {0} type: {1} found, Please Check", obj!.name, obj.GetType().FullName));
    }
}
