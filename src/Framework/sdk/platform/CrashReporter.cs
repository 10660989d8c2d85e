using System.Text.RegularExpressions;
using Framework.App;
using Framework.Core;
using HostEngine;

namespace Velbrook.SDK;

/// <summary>
/// The identity the crash reports carry: the account id, the SDK's device id and the attribution id. The values
/// are kept even while no reporter runs and handed to it when it starts, so an early login is not lost. A
/// started reporter turns error, assert and exception lines of the main thread's log into reports for its sink,
/// dropping a repeat of the last title and anything within half a second of the last report. The half second is
/// real time: game time stands still while the game is paused, which would drop every error after the first.
/// </summary>
[LuaExport(Members = new[] { nameof(SetAID), nameof(SetZorvuUdid), nameof(SetApfId) })]
public partial class CrashReporter
{
    public const double MinInterval = 0.5;

    private static string s_Aid = "";
    private static string s_Udid = "";
    private static string s_ApfId = "";

    public string aid = "";
    public string zorvuUdid = "";
    public string apfId = "";

    /// <summary>The live reporter, null until one starts.</summary>
    public static CrashReporter? Instance { get; private set; }

    private string m_LastTitle = "";
    private double m_LastTime = double.NegativeInfinity;

    /// <summary>Where reports go (the crash SDK's upload); nothing by default.</summary>
    public Action<CrashReport>? Sink;

    /// <summary>The clock of the repeat filter, in seconds (tests set their own).</summary>
    public Func<double> Clock = () => Time.realtimeSinceStartup;

    public static CrashReporter Start(Action<CrashReport>? sink = null)
    {
        Stop();
        var reporter = new CrashReporter { aid = s_Aid, zorvuUdid = s_Udid, apfId = s_ApfId, Sink = sink };
        Instance = reporter;
        Application.logMessageReceived += reporter.OnLog;
        return reporter;
    }

    public static void Stop()
    {
        if (Instance is { } live) Application.logMessageReceived -= live.OnLog;
        Instance = null;
    }

    /// <summary>Makes the report of one log line, or null when the filters drop it.</summary>
    public CrashReport? Capture(string condition, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception)) return null;
        string text = type == LogType.Exception ? condition : type + ": " + condition;
        int cut = text.IndexOf('\n');
        string first = cut < 0 ? text : text[..cut];
        string title = Title(condition.Split('\n')[0]);
        double now = Clock();
        if (title == m_LastTitle || now - m_LastTime <= MinInterval) return null;
        m_LastTitle = title;
        m_LastTime = now;
        var report = new CrashReport
        {
            ExceptionType = Title(first),
            ExceptionValue = cut < 0 ? "" : "\n" + text[(cut + 1)..],
            StackTrace = stackTrace,
            UserId = aid,
        };
        Prepare(report);
        return report;
    }

    /// <summary>The tags every report carries.</summary>
    public void Prepare(CrashReport report)
    {
        report.Tags["resVersion"] = PlayerPrefs.GetString(LocalPrefs.DIZAZO_GAME_RES_VER, "0");
        report.Tags["zorvuUdid"] = zorvuUdid;
        report.Tags["apfId"] = apfId;
        report.Tags["environment"] = EnvironmentTag();
        report.UserId = aid;
    }

    public static string EnvironmentTag() =>
        PlayerPrefs.GetString(LocalPrefs.PackageMode, "Debug") == "Release"
            ? "Android_Release_" + PlayerPrefs.GetString(LocalPrefs.Version_Id, "1.0.0")
            : "Android_Debug";

    /// <summary>A script error's place and message, or the line itself; disk-full errors share one title.</summary>
    public static string Title(string firstLine)
    {
        var match = LuaError().Match(firstLine);
        string title = match.Success ? string.Format("LuaException: {0}:{1}: {2}", match.Groups[1].Value, match.Groups[2].Value, match.Groups[3].Value) : firstLine;
        return title.Contains("Disk full") ? "System.IO.IOException: Rewritted Disk full" : title;
    }

    [GeneratedRegex(@"^.+\/Lua\/(.+\.lua):(\d+):(.+)", RegexOptions.CultureInvariant)]
    private static partial Regex LuaError();

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (Sink is null) return;
        if (Capture(condition, stackTrace, type) is { } report) Sink(report);
    }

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
