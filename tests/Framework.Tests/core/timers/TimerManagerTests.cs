using System.Globalization;
using Framework.Core;
using HostEngine;

namespace Framework.Tests.Core.Timers;

public class TimerManagerTests : IDisposable
{
    private readonly FrameworkWorld m_World = new();
    private readonly TimerManager m_Timers;
    private readonly List<string> m_Events = new();

    public TimerManagerTests()
    {
        TimerManager.ResetForNewWorld();
        m_Timers = TimerManager.Instance!;
        m_Timers.Init(TimerManager.initTimerNum);
    }

    public void Dispose() => m_World.Dispose();

    // The headless frame is one fixed step long, so the frame number is the fixed-step number.
    private static int Step => Time.frameCount;

    private Action Final(string name) => () => m_Events.Add($"{Step}:{name}");

    private Action<float> Update(string name) =>
        v => m_Events.Add($"{Step}:{name}={v.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>Steps frame by frame, noting the step in which the id stops being live.</summary>
    private void RunWatching(uint id, int frames)
    {
        var ended = false;
        for (var i = 0; i < frames; i++)
        {
            m_World.Step();
            if (!ended && !m_Timers.timersDict.ContainsKey(id))
            {
                ended = true;
                m_Events.Add($"{Step}:end");
            }
        }
    }

    public static TheoryData<string, float, float, uint, int, string> Schedules => new()
    {
        // kind, delay, interval, iterations, frames run, expected "step:event" list
        { "once", 0.5f, 0, 0, 40, "25:f 25:end" },
        // 50 float additions of 0.02 stay below 1, so a one-second delay lands on step 51.
        { "once", 1f, 0, 0, 60, "51:f 51:end" },
        { "full", 1f, 0.5f, 3, 140, "51:u=1 76:u=0.5 101:u=0.5 126:f 126:end" },
        { "full", 1f, 0f, 3, 60, "51:u=1 51:f 51:end" },
        { "full", 0f, 0f, 1, 5, "1:u=0 1:f 1:end" },
        { "full", 0.05f, 0.1f, 2, 20, "3:u=0.05 8:u=0.1 13:f 13:end" },
        // Interval shorter than a step: one update per step, no catching up, ends by time.
        { "full", 0.1f, 0.01f, 3, 20, "6:u=0.1 7:u=0.01 7:f 7:end" },
        // Float drift makes the fourth update come after four steps instead of five.
        { "loop", 0.1f, 0.1f, 0, 26, "6:u=0.1 11:u=0.1 16:u=0.1 20:u=0.1 25:u=0.1" },
        { "loop", 0.1f, 0f, 0, 10, "6:u=0.1 6:end" },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Timers_fire_on_the_exact_fixed_steps(string kind, float delay, float interval, uint iterations, int frames, string expected)
    {
        var id = kind switch
        {
            "once" => m_Timers.StartTimer(delay, Final("f")),
            "full" => m_Timers.StartTimer(delay, interval, iterations, Final("f"), Update("u")),
            _ => m_Timers.StartLoopableTimer(delay, interval, Update("u")),
        };
        RunWatching(id, frames);
        Assert.Equal(expected, string.Join(" ", m_Events));
    }

    [Fact]
    public void Looping_timer_survives_a_throwing_update_and_stops_without_its_final_callback()
    {
        using var log = new LogCapture();
        var calls = 0;
        var id = m_Timers.StartLoopableTimer(0.1f, v =>
        {
            calls++;
            m_Events.Add($"{Step}:u");
            if (calls == 2) throw new InvalidOperationException("boom");
        });
        Assert.Equal(1u, id); // ids of a fresh manager start at 1
        m_World.Step(20);
        Assert.Equal("6:u 11:u 16:u 20:u", string.Join(" ", m_Events));
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("boom"));

        var timer = m_Timers.timersDict[id];
        m_Timers.StopTimer(id);
        m_Timers.StopTimer(id); // unknown by now: ignored
        m_World.Step(30);
        Assert.Equal(4, calls);
        Assert.DoesNotContain(id, m_Timers.timerKeys);
        Assert.Null(timer.updateDelegate);
        Assert.Null(timer.finalDelegate);

        var next = m_Timers.StartTimer(0.5f, Final("next"));
        Assert.True(next > id, "ids are never reused");
        Assert.Same(timer, m_Timers.timersDict[next]);
    }

    [Fact]
    public void Paused_timers_do_not_advance_and_ended_ids_stay_dead()
    {
        Action f1 = Final("f1");
        var id1 = m_Timers.StartTimer(0.5f, f1);
        var id0 = m_Timers.StartTimer(0f, Final("f0"));
        m_Timers.SetPaused(id0, true); // paused before its first step: must not fire although nothing is left to wait
        m_World.Step(10);
        m_Timers.SetPaused(f1, true);
        Assert.True(m_Timers.IsPaused(id1));
        Assert.True(m_Timers.IsPaused(f1));
        m_World.Step(50);
        Assert.Empty(m_Events);

        m_Timers.SetPaused(id1, false);
        m_Timers.SetPaused(id0, false);
        m_World.Step(15);
        Assert.Equal("61:f0 75:f1", string.Join(" ", m_Events));

        // The ended timer's object serves the next timer; the old id must not reach it.
        var id2 = m_Timers.StartTimer(0.5f, Final("f2"));
        m_Timers.SetPaused(id1, true);
        m_Timers.SetPaused(f1, true);
        Assert.False(m_Timers.IsPaused(id1));
        Assert.False(m_Timers.IsPaused(f1));
        Assert.False(m_Timers.IsPaused(id2));
        Assert.False(m_Timers.IsPaused(999u));
    }

    [Theory]
    [InlineData("final")]
    [InlineData("update")]
    public void Timer_stopped_in_its_own_callback_and_replaced_is_pooled_once(string where)
    {
        uint a = 0;
        uint b = 0;
        var replacedAt = 0;
        void StopAndReplace()
        {
            m_Events.Add($"{Step}:a");
            m_Timers.StopTimer(a);
            replacedAt = Step;
            // With the pool handing A's object straight back, B would be judged by A's step.
            b = m_Timers.StartTimer(0f, 0f, 1, Final("b0"), null);
            m_Timers.StartTimer(0.5f, Final("b"));
        }
        a = where == "final"
            ? m_Timers.StartTimer(0.1f, StopAndReplace)
            : m_Timers.StartLoopableTimer(0.1f, _ => StopAndReplace());
        m_World.Step(40);

        // Timers started inside a step are advanced in that same step.
        Assert.Equal(6, replacedAt);
        Assert.Equal("6:a 6:b0 30:b", string.Join(" ", m_Events));
        Assert.False(m_Timers.timersDict.ContainsKey(b));
        Assert.Empty(m_Timers.timerKeys);

        // Every pooled object is owned once: draining the pool yields distinct timers that run independently.
        var pooled = Enumerable.Range(0, m_Timers.timerPool.Count).Select(_ => m_Timers.timerPool.New()).ToList();
        Assert.Equal(pooled.Count, pooled.Distinct().Count());
        foreach (var t in pooled) m_Timers.timerPool.Store(t);
        m_Events.Clear();
        var ids = new[] { m_Timers.StartTimer(0.1f, Final("x")), m_Timers.StartTimer(0.2f, Final("y")), m_Timers.StartTimer(0.3f, Final("z")) };
        Assert.Equal(3, ids.Select(i => m_Timers.timersDict[i]).Distinct().Count());
        m_World.Step(20);
        Assert.Equal("46:x 51:y 56:z", string.Join(" ", m_Events));
    }

    [Fact]
    public void Dispose_drops_every_timer_and_leaves_the_manager_usable()
    {
        var ids = new[]
        {
            m_Timers.StartTimer(0.1f, Final("a")),
            m_Timers.StartLoopableTimer(0.04f, Update("b")),
            m_Timers.StartTimer(0.2f, 0.1f, 3, Final("c"), Update("c")),
        };
        var timers = ids.Select(i => m_Timers.timersDict[i]).ToList();
        var pooledBefore = m_Timers.timerPool.Count;
        m_World.Step(1);
        m_Timers.Dispose();
        Assert.Empty(m_Timers.timersDict);
        Assert.Empty(m_Timers.timerKeys);
        Assert.All(timers, t => Assert.True(t.finalDelegate is null && t.updateDelegate is null));
        Assert.Equal(pooledBefore + 3, m_Timers.timerPool.Count);
        m_World.Step(30);
        Assert.Empty(m_Events);

        m_Timers.StartTimer(0.1f, Final("after"));
        m_World.Step(10);
        Assert.Equal("37:after", string.Join(" ", m_Events));
    }

    [Fact]
    public void No_timer_advances_at_time_scale_zero()
    {
        m_Timers.StartTimer(0.5f, Final("f"));
        Time.timeScale = 0f;
        m_World.Step(100);
        Assert.Empty(m_Events);
        Time.timeScale = 1f;
        m_World.Step(30);
        Assert.Equal("125:f", string.Join(" ", m_Events));
    }

    [Fact]
    public void Manager_is_created_persistent_and_named_after_its_type()
    {
        Assert.Equal("TimerManager", m_Timers.gameObject.name);
        Assert.True(m_Timers.gameObject.Persistent);
        Assert.Same(m_Timers, TimerManager.Instance);
    }
}
