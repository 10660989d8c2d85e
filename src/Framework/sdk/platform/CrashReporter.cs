using Framework.App;

namespace Velbrook.SDK;

/// <summary>
/// The identity the crash reports carry: the account id, the SDK's device id and the attribution id. The values
/// are kept even while no reporter runs and handed to it when it starts, so an early login is not lost.
/// </summary>
[LuaExport(Members = new[] { nameof(SetAID), nameof(SetZorvuUdid), nameof(SetApfId) })]
public class CrashReporter
{
    private static string s_Aid = "";
    private static string s_Udid = "";
    private static string s_ApfId = "";

    public string aid = "";
    public string zorvuUdid = "";
    public string apfId = "";

    /// <summary>The live reporter, null until one starts.</summary>
    public static CrashReporter? Instance { get; private set; }

    public static CrashReporter Start()
    {
        var reporter = new CrashReporter { aid = s_Aid, zorvuUdid = s_Udid, apfId = s_ApfId };
        Instance = reporter;
        return reporter;
    }

    public static void Stop() => Instance = null;

    public static string CurrentAid => s_Aid;

    public static string CurrentUdid => s_Udid;

    public static string CurrentApfId => s_ApfId;

    public static void SetAID(string? aid)
    {
        s_Aid = aid ?? "";
        if (Instance is { } live) live.aid = s_Aid;
    }

    public static void SetZorvuUdid(string? udid)
    {
        s_Udid = udid ?? "";
        if (Instance is { } live) live.zorvuUdid = s_Udid;
    }

    public static void SetApfId(string? appsFlyerId)
    {
        s_ApfId = appsFlyerId ?? "";
        if (Instance is { } live) live.apfId = s_ApfId;
    }
}
