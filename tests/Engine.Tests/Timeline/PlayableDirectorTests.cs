/*
 * Tests a timeline player and its tracks: what happens at the end of the timeline, which object
 * and time a track receives, and how keys are sampled. The director tests press Play and advance
 * the shared world in 0.1 s frames, while the key test calls the track directly and needs no
 * frames.
 */
using HostEngine.Playables;

namespace HostEngine.Tests.Timeline;

public sealed class PlayableDirectorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// world, which Dispose then closes.
    /// </summary>
    private readonly TestWorld m_World = new(0.1f);

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Fifteen frames make 1.5 s on a 1 s timeline. None and Hold both end at 1.0, but Hold still
    /// counts as playing; Loop wraps round to 0.5.
    /// </summary>
    [Theory]
    [InlineData(DirectorWrapMode.None, 1.0, false, 1)]
    [InlineData(DirectorWrapMode.Hold, 1.0, true, 0)]
    [InlineData(DirectorWrapMode.Loop, 0.5, true, 0)]
    public void At_the_end_it_stops_holds_or_loops(DirectorWrapMode mode, double time, bool playing, int stops)
    {
        var d = new GameObject("D").AddComponent<PlayableDirector>();
        d.playableAsset = new TimelineAsset("t", 1.0);
        d.extrapolationMode = mode;
        var stopped = 0;
        d.stopped += _ => stopped++;
        d.Play();
        m_World.Step(15);
        Assert.Equal(time, d.time, 3);
        Assert.Equal(playing, d.state == PlayState.Playing);
        Assert.Equal(stops, stopped);
        d.Stop();
        d.Stop();
        // Under Hold and Loop the first Stop raises the event. Under None it was already raised at
        // the end of the timeline, so the count stays at 1.
        Assert.Equal(playing ? 1 : stops, stopped); // stopping a stopped player raises nothing
    }

    [Fact]
    public void Tracks_are_evaluated_with_their_bound_objects()
    {
        var seen = new List<(EngineObject?, double)>();
        var track = new TrackAsset { onEvaluate = (b, t) => seen.Add((b, t)) };
        var d = new GameObject("D").AddComponent<PlayableDirector>();
        var bound = new GameObject("Bound");
        d.playableAsset = new TimelineAsset("t", 1.0, track);
        d.SetGenericBinding(track, bound);
        d.Play();
        m_World.Step(2);
        Assert.All(seen, s => Assert.Same(bound, s.Item1));
        Assert.Equal(0.2, seen[^1].Item2, 3);
        d.ClearGenericBinding(track);
        Assert.Null(d.GetGenericBinding(track));
    }

    /// <summary>
    /// Time 0.25 is halfway between the keys at 0 and 0.5, so x is 0.5. Activity is not blended: it
    /// keeps the value of the first key until the second is reached.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 0f, false)] // before the first key: held
    [InlineData(0.25, 0.5f, false)]
    [InlineData(0.5, 1f, true)]
    [InlineData(9.0, 1f, true)]   // after the last key: held
    public void A_track_interpolates_its_keys_and_steps_activity(double time, float x, bool active)
    {
        var track = new TrackAsset("t") { keys = [new TimelineKey(0, Vector3.Zero), new TimelineKey(0.5f, new Vector3(1, 0, 0))] };
        Assert.Equal(x, track.Sample(time).x, 3);
        track.property = TrackProperty.Active;
        var go = new GameObject("Node");
        // Starts from the opposite state, so the assertion can only pass if Evaluate changes it.
        go.SetActive(!active);
        track.Evaluate(go, time);
        Assert.Equal(active, go.activeSelf);
    }
}
