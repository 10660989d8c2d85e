using System.Globalization;
using Framework.App;
using Framework.Core;
using HostEngine;
using HostEngine.Java;
using ZORVUSDK;

namespace Velbrook.SDK;

/// <summary>
/// The load-step ("deviceload") and tracking-consent ("idfalog") analytics events, and the common fields of
/// every record. Records are filled and sent on the main thread. A record that cannot be made (an unknown step,
/// null tags) sends nothing and leaves nothing behind in the pending record.
/// </summary>
[LuaExport(Members = new[] { nameof(Init), nameof(LogBI_Common), nameof(LogBI_SDK), nameof(LogBI_IDFA), nameof(loadTypeDict) })]
public static class BIManagerCS
{
    public const string LogPrefix = "BIManagerCS: ";

    public static long timeStamp;

    public static readonly Dictionary<LoadTypeEnum, string> loadTypeDict = Enum.GetValues<LoadTypeEnum>().ToDictionary(e => e, e => e.ToString());

    /// <summary>The clock of the load timer, in whole seconds (tests set their own).</summary>
    public static Func<long> Clock { get; set; } = Framework.Core.Utils.GetTimeStamp;

    private static string s_AppsFlyerId = "";
    private static World? s_WarnedWorld;
    private static long s_AppsFlyerAsked;
    private static string? s_Uid;
    private static World? s_UidWorld;

    public static void Init() => timeStamp = Clock();

    public static void LogBI_Common(string eventName)
    {
        var platform = ZorvuPlatform.Inst;
        platform.AddBiData("log_type", eventName);
        AddCommonFields(platform);
    }

    /// <summary>"game_id", "client", "package", "appsflyer_id", "uid", in that order.</summary>
    internal static void AddCommonFields(ZorvuPlatform platform)
    {
        platform.RefreshEnvironment();
        platform.AddBiData("game_id", platform.GameID);
        platform.AddBiData("client", "APP");
        platform.AddBiData("package", GameConstConfig.packageName);
        platform.AddBiData("appsflyer_id", AppsFlyerId());
        platform.AddBiData("uid", ClientUid());
    }

    // The attribution id does not change once known; asking the SDK for it on every record would put a Java
    // call on the main thread for each event. While it is still unknown it is asked for at most once a second.
    private static string AppsFlyerId()
    {
        if (s_AppsFlyerId.Length > 0) return s_AppsFlyerId;
        long now = Environment.TickCount64;
        if (s_AppsFlyerAsked != 0 && now - s_AppsFlyerAsked < 1000) return "";
        s_AppsFlyerAsked = now;
        try
        {
            s_AppsFlyerId = ZORVUSDKAPI.Instance.GetAppsFlyerUID() ?? "";
        }
        catch (Exception ex)
        {
            Debug.LogError(LogPrefix + "no attribution id: " + ex.Message);
        }
        return s_AppsFlyerId;
    }

    // The install's client id is made once and then only read; it is kept per run.
    private static string ClientUid()
    {
        var world = World.Current;
        if (s_Uid is null || !ReferenceEquals(s_UidWorld, world))
        {
            s_Uid = Framework.Core.Utils.GetClientUID();
            s_UidWorld = world;
        }
        return s_Uid;
    }

    /// <summary>Forgets the cached ids (a new device in tests).</summary>
    internal static void ResetCache()
    {
        s_AppsFlyerId = "";
        s_AppsFlyerAsked = 0;
        s_Uid = null;
    }

    public static void LogBI_SDK(LoadTypeEnum eventId, int status, int type, string reason, string tags)
    {
        if (!HasPlatformSdk()) return;
        if (!loadTypeDict.TryGetValue(eventId, out var name))
        {
            Debug.LogError(LogPrefix + "no load step " + (int)eventId);
            return;
        }
        if (tags is null || reason is null)
        {
            Debug.LogError(LogPrefix + "load step " + (int)eventId + " without tags or reason");
            return;
        }
        int firstTime = PlayerPrefs.GetInt(LocalPrefs.FirstStartApp, 1);
        long elapsed = Clock() - timeStamp;
        Send("deviceload", platform =>
        {
            LogBI_Common("deviceload");
            platform.AddBiData("load_id", ((int)eventId).ToString(CultureInfo.InvariantCulture));
            platform.AddBiData("player_tag", tags);
            platform.AddBiData("type", type.ToString(CultureInfo.InvariantCulture));
            platform.AddBiData("load_name", name);
            platform.AddBiData("time_use", elapsed.ToString(CultureInfo.InvariantCulture));
            platform.AddBiData("status", status.ToString(CultureInfo.InvariantCulture));
            platform.AddBiData("is_first_time", firstTime.ToString(CultureInfo.InvariantCulture));
            platform.AddBiData("reason", reason);
        });
        Init();
    }

    public static void LogBI_IDFA(int select)
    {
        if (!HasPlatformSdk()) return;
        int isNew = PlayerPrefs.GetInt(LocalPrefs.FirstStartApp, 1);
        Send("idfalog", platform =>
        {
            LogBI_Common("idfalog");
            platform.AddBiData("is_new", isNew.ToString(CultureInfo.InvariantCulture));
            platform.AddBiData("select", select.ToString(CultureInfo.InvariantCulture));
        });
        Init();
    }

    public static string GetBIOS() => Application.platform switch
    {
        RuntimePlatform.Android => "ANDROID",
        RuntimePlatform.IPhonePlayer => "IOS",
        _ => "OTHERS",
    };

    // Without a device (no Java VM plugged in) there is no SDK to report to; say so once per run.
    private static bool HasPlatformSdk()
    {
        if (JavaVM.Current is not null) return true;
        if (!ReferenceEquals(s_WarnedWorld, World.Current))
        {
            s_WarnedWorld = World.Current;
            Debug.LogWarning(LogPrefix + "no platform SDK on this device, analytics events are not sent");
        }
        return false;
    }

    // Fills and sends one record; a failure while filling takes back what this record added.
    private static void Send(string logType, Action<ZorvuPlatform> fill)
    {
        var platform = ZorvuPlatform.Inst;
        var before = new HashSet<string>(platform.biData.Keys);
        try
        {
            fill(platform);
        }
        catch (Exception ex)
        {
            Debug.LogError(LogPrefix + logType + " record not sent: " + ex.Message);
            platform.DropAddedSince(before);
            return;
        }
        platform.LogGameBI(logType);
    }
}
