/*
 * Plays show timelines through a PlayableDirectorListener and checks when its end callback comes.
 * The constructor builds a panel with a child "Body" and puts the listener on it; a playback test
 * then assigns uiOnShow from Show, opens the panel and steps the world by hand. m_Calls counts the
 * callbacks, and m_Evaluated keeps the bound object and time of each track evaluation. The world
 * is made by a field initializer, so it exists before the constructor creates objects in it.
 */
using Framework.UI;
using HostEngine;
using HostEngine.Playables;

namespace Framework.Tests.UI.Animation;

/// <summary>A panel with a one-second show timeline whose track animates its child "Body", stepped 0.1 s a frame.</summary>
public sealed class PlayableDirectorListenerTests : IDisposable
{
    private readonly FrameworkWorld m_World = new(0.1f);
    private readonly PlayableDirectorListener m_Listener;
    private readonly TrackAsset m_Track = new("Body track");
    private readonly List<(EngineObject? Bound, double Time)> m_Evaluated = new();
    private int m_Calls;

    public PlayableDirectorListenerTests()
    {
        var panel = new GameObject("Panel");
        new GameObject("Body").transform.SetParent(panel.transform, false);
        m_Listener = panel.AddComponent<PlayableDirectorListener>();
        m_Track.onEvaluate = (bound, time) => m_Evaluated.Add((bound, time));
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The second reference names a track outside the timeline and a path that no child has, so
    /// opening must get past such an entry and still bind the first.
    /// </summary>
    private TimelineScriptObject Show(DirectorWrapMode mode) => new()
    {
        m_Playable = new TimelineAsset("show", 1.0, m_Track),
        m_WrapMode = mode,
        m_ObjLst = [new Refs { Key = m_Track, NodePath = "Body" }, new Refs { Key = new TrackAsset(), NodePath = "-" }],
    };

    [Theory]
    [InlineData(DirectorWrapMode.None)]
    [InlineData(DirectorWrapMode.Hold)]
    [InlineData(DirectorWrapMode.Loop)]
    public void The_end_callback_comes_once_after_the_duration(DirectorWrapMode mode)
    {
        m_Listener.uiOnShow = Show(mode);
        m_Listener.OpenPanel(() => m_Calls++);
        // Nine frames make 0.9 s, just short of the end; the three after them reach 1.2 s, clear
        // of rounding at exactly 1.0.
        m_World.Step(9);
        Assert.Equal(0, m_Calls);
        m_World.Step(3);
        Assert.Equal(1, m_Calls);
        // Two more seconds take a looping timeline past its end again, and the count must still be
        // one.
        m_World.Step(20);
        Assert.Equal(1, m_Calls);
        var d = m_Listener.director!;
        if (mode == DirectorWrapMode.Hold)
        {
            Assert.Equal(PlayState.Playing, d.state);
            Assert.Equal(1.0, d.time);
        }
        if (mode == DirectorWrapMode.None) Assert.False(d.isStarted);
        // The track was bound to the node of its path, which was given an animator.
        var body = m_Listener.transform.Find("Body")!.gameObject;
        Assert.Same(body, d.GetGenericBinding(m_Track));
        Assert.NotNull(body.GetComponent<Animator>());
        Assert.Contains(m_Evaluated, e => ReferenceEquals(e.Bound, body));
    }

    [Fact]
    public void Stop_jumps_to_the_end_without_calling_back()
    {
        m_Listener.uiOnShow = Show(DirectorWrapMode.None);
        m_Listener.OpenPanel(() => m_Calls++);
        m_World.Step(3);
        m_Listener.Stop();
        m_World.Step(20);
        Assert.Equal(0, m_Calls);
        // Only about 0.3 s was played, so a last evaluation at 1.0 can only come from Stop.
        Assert.Equal(1.0, m_Evaluated[^1].Time);
    }

    [Fact]
    public void A_missing_asset_does_nothing_and_never_calls_back()
    {
        // No timeline was assigned in this test, so there is nothing to play.
        m_Listener.ClosePanel(() => m_Calls++);
        m_World.Step(20);
        Assert.Equal(0, m_Calls);
        Assert.False(m_Listener.director!.isStarted);
    }

    [Fact]
    public void Opening_again_mid_way_ends_the_first_once_and_calls_the_second_once()
    {
        var first = 0;
        m_Listener.uiOnShow = Show(DirectorWrapMode.None);
        m_Listener.OpenPanel(() => first++);
        m_World.Step(3);
        m_Listener.OpenPanel(() => m_Calls++);
        m_World.Step(30);
        // Clear's stop still reaches the first callback, as the scripts expect; neither comes twice.
        Assert.Equal(1, first);
        Assert.Equal(1, m_Calls);
    }

    [Fact]
    public void Frozen_game_time_holds_the_callback()
    {
        m_Listener.uiOnShow = Show(DirectorWrapMode.Hold);
        m_Listener.OpenPanel(() => m_Calls++);
        Time.timeScale = 0;
        try
        {
            m_World.Step(30);
            Assert.Equal(0, m_Calls);
        }
        finally
        {
            // The time scale is static, so it is restored even when the assertion throws;
            // otherwise later tests would run with frozen time.
            Time.timeScale = 1;
        }
        m_World.Step(12);
        Assert.Equal(1, m_Calls);
    }

    [Fact]
    public void Destroying_the_listener_destroys_its_player()
    {
        var d = m_Listener.director!;
        EngineObject.Destroy(m_Listener);
        m_World.Step();
        Assert.True(d.IsDestroyed);
    }
}
