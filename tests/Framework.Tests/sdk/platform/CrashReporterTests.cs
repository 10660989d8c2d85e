/*
 * Checks how log lines become crash reports: their title, which of them are dropped, and the
 * identity they carry. The reporter is started through a static method and keeps static state, so
 * each test stops it and sets the identity back. Tests either call Capture and read its result, or
 * log an error and look into the sink given at the start.
 */
using Framework.Core;
using HostEngine;
using Velbrook.SDK;

namespace Framework.Tests.Sdk.Platform;

public sealed class CrashReporterTests : IDisposable
{
    private readonly FrameworkWorld m_World = new();
    private double m_Now = 10;

    public void Dispose()
    {
        // Stopped while its world still exists, so it does not go on listening in the next test.
        CrashReporter.Stop();
        m_World.Dispose();
    }

    /// <summary>
    /// Replaces the clock right after the start, so the interval between reports follows m_Now.
    /// Without a sink, only Capture's result shows what was reported.
    /// </summary>
    private CrashReporter Reporter(List<CrashReport>? sink = null)
    {
        var reporter = CrashReporter.Start(sink is null ? null : sink.Add);
        reporter.Clock = () => m_Now;
        return reporter;
    }

    /// <summary>
    /// For a script error the path up to "Lua/" is cut and the file and line stay in the title. The
    /// last row has no such folder, so it is left whole.
    /// </summary>
    [Theory]
    [InlineData("x/Lua/ui/Main.lua:42: attempt to index nil", "LuaException: ui/Main.lua:42:  attempt to index nil")]
    [InlineData("write failed: Disk full", "System.IO.IOException: Rewritted Disk full")]
    [InlineData("plain error", "plain error")]
    [InlineData("Main.lua:42: no directory", "Main.lua:42: no directory")]
    public void Titles_name_script_errors_by_place_and_share_one_for_a_full_disk(string line, string title) =>
        Assert.Equal(title, CrashReporter.Title(line));

    [Fact]
    public void Repeats_and_errors_within_half_a_second_are_dropped_even_while_game_time_stands_still()
    {
        var reporter = Reporter();
        Time.timeScale = 0;
        Assert.NotNull(reporter.Capture("first", "", LogType.Error)); // no report yet: the first is never dropped
        // Only 0.3 of the half second has passed, so even a new text is dropped.
        m_Now += 0.3;
        Assert.Null(reporter.Capture("second", "", LogType.Error));
        // Now enough time has passed, but "first" was already reported and is dropped as a repeat.
        m_Now += 5;
        Assert.Null(reporter.Capture("first", "", LogType.Error));
        // Accepted at the same moment as the dropped repeat: a dropped error does not restart the
        // interval. The first line goes into the type, and the rest, with its line break, into the
        // value.
        var report = reporter.Capture("third\nline two", "", LogType.Error)!;
        Assert.Equal("Error: third", report.ExceptionType);
        Assert.Equal("\nline two", report.ExceptionValue);
        Assert.Null(reporter.Capture("a warning", "", LogType.Warning));
        // The time scale is global, so it is set back for other tests.
        Time.timeScale = 1;
    }

    [Theory]
    [InlineData("Release", "2.3.1", "Android_Release_2.3.1")]
    [InlineData("Release_Preview", "2.3.1", "Android_Debug")]
    [InlineData(null, null, "Android_Debug")]
    public void Reports_carry_the_identity_and_the_build(string? mode, string? version, string environment)
    {
        // A null leaves the setting unwritten, which gives the third row its defaults.
        if (mode is not null) PlayerPrefs.SetString(LocalPrefs.PackageMode, mode);
        if (version is not null) PlayerPrefs.SetString(LocalPrefs.Version_Id, version);
        CrashReporter.SetAID("77"); // before the reporter starts: kept for it
        var sink = new List<CrashReport>();
        Reporter(sink);
        CrashReporter.SetZorvuUdid("u-1");
        // Goes through the engine's log, so this also checks that the reporter listens there.
        Debug.LogError("boom");
        var report = Assert.Single(sink);
        Assert.Equal("77", report.UserId);
        // Only the exact mode "Release" puts the version into the environment; "Release_Preview"
        // counts as debug.
        Assert.Equal(new Dictionary<string, string> { ["resVersion"] = "0", ["zorvuUdid"] = "u-1", ["apfId"] = "", ["environment"] = environment }, report.Tags);
        CrashReporter.SetAID("");
        CrashReporter.SetZorvuUdid("");
    }
}
