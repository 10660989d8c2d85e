/*
 * Disposes one watcher twice under a log capture and expects a single line, so a repeated Dispose
 * must stay silent; the time itself is matched only as digits.
 */
using Framework.Core;
using HostEngine;

namespace Framework.Tests.Core.Timers;

public class TimerWatcherTests
{
    [Fact]
    public void Disposing_logs_the_elapsed_milliseconds_once()
    {
        using var w = new FrameworkWorld();
        using var log = new LogCapture();
        var watcher = new TimerWatcher("load");
        watcher.Dispose();
        watcher.Dispose();
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Log, line.Type);
        Assert.Matches(@"^<b>load</b> step cost time:<b>\d+\(ms\)</b>$", line.Text);
    }
}
