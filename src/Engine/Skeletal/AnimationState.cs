/*
 * Keeps one entry per track and moves its time forward on each Update, raising the events passed
 * and then the completion. SetAnimation replaces a track's entry at once, without completing the
 * old one. A finished entry stays on its track until it is replaced or cleared.
 */
namespace HostEngine.Skeletal;

/// <summary>Plays skeleton animations on tracks and raises their events and completions as time passes.</summary>
public sealed class AnimationState(SkeletonData data)
{
    /// <summary>
    /// Indexed by track number; null marks an empty track.
    /// </summary>
    private readonly List<TrackEntry?> m_Tracks = new();

    public SkeletonData Data { get; } = data;

    public float TimeScale { get; set; } = 1f;

    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var animation = Data.FindAnimation(animationName) ?? throw new ArgumentException("no animation named " + animationName, nameof(animationName));
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex));
        while (m_Tracks.Count <= trackIndex) m_Tracks.Add(null);
        var entry = new TrackEntry(trackIndex, animation, loop);
        m_Tracks[trackIndex] = entry;
        return entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < m_Tracks.Count ? m_Tracks[trackIndex] : null;

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex >= 0 && trackIndex < m_Tracks.Count) m_Tracks[trackIndex] = null;
    }

    public void Update(float delta)
    {
        if (delta <= 0 || float.IsNaN(delta)) return;
        // Walks a copy, so handlers may set or clear tracks; an entry replaced meanwhile is still
        // advanced in this step.
        foreach (var entry in m_Tracks.ToArray())
        {
            if (entry is null) continue;
            var d = entry.Animation.Duration;
            var from = entry.TrackTime;
            var to = from + delta * TimeScale * entry.TimeScale;
            entry.TrackTime = to;
            if (d <= 0)
            {
                // With no length, a looping entry completes on every update, any other only once.
                if (!entry.Completed || entry.Loop) Finish(entry);
                continue;
            }
            if (!entry.Loop)
            {
                if (entry.Completed) continue;
                RaiseEvents(entry, from, MathF.Min(to, d));
                if (to >= d) Finish(entry);
                continue;
            }
            // Loops: events and a completion per pass crossed (a long step crosses a few at most).
            var passFrom = from % d;
            var remaining = to - from;
            // With d = 1, from 0.75 to 2.25: events of 0.75 to 1 and a completion, 0 to 1 and a
            // completion, then 0 to 0.25. Passes beyond the eighth raise nothing, though TrackTime
            // has already moved to the end.
            for (var pass = 0; remaining > 0 && pass < 8; pass++)
            {
                var space = d - passFrom;
                if (remaining < space)
                {
                    RaiseEvents(entry, passFrom, passFrom + remaining);
                    break;
                }
                RaiseEvents(entry, passFrom, d);
                Finish(entry);
                remaining -= space;
                passFrom = 0;
            }
        }
    }

    private static void Finish(TrackEntry entry)
    {
        // Set first, so completion handlers already see it.
        entry.Completed = true;
        entry.RaiseComplete();
    }

    // Events in [from, to) of a pass; an event at the very end comes with the completion.
    private static void RaiseEvents(TrackEntry entry, float from, float to)
    {
        foreach (var e in entry.Animation.Events)
        {
            // An event at 0.5 is left out of a step ending at 0.5 and raised by the one starting
            // there, so it comes once.
            var end = to >= entry.Animation.Duration ? e.Time <= to : e.Time < to;
            if (e.Time >= from && end) entry.RaiseEvent(e);
        }
    }
}
