using Base.Pool;
using HostEngine;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Framework.Core;

/// <summary>Times a section of code: <c>using (new TimerWatcher("tag")) { ... }</c> logs the milliseconds spent.</summary>
public sealed class TimerWatcher : IDisposable
{
    private static readonly ObjectPool<Stopwatch> watcherPool = new(8);

    private Stopwatch? watcher;
    private readonly string tag;

    public TimerWatcher(string tag)
    {
        this.tag = tag;
        watcher = watcherPool.New();
        watcher.Start();
    }

    public void Dispose()
    {
        // A second dispose must not hand the same stopwatch to the pool twice.
        var w = watcher;
        if (w is null) return;
        watcher = null;
        w.Stop();
        Debug.LogFormat("<b>{0}</b> step cost time:<b>{1}(ms)</b>", tag, w.ElapsedMilliseconds);
        w.Reset();
        watcherPool.Store(w);
    }
}
