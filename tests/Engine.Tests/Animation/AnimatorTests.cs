/*
 * Tests that an Animator fires its clip's events at the right times and in order. Make puts the
 * Animator and a Journal on the same object, the world is stepped by 0.1 s at a time, and events
 * reach the Journal's methods by name. The journal's list is then compared with the expected
 * calls.
 */
namespace HostEngine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly TestWorld m_World = new(0.1f);

    public void Dispose() => m_World.Dispose();

    private sealed class Journal : Component
    {
        public readonly List<string> Calls = new();
        public void Hit(string p) => Calls.Add(p);
        public void Count() => Calls.Add("count");
    }

    private (Animator, Journal, AnimationClip) Make(bool loop)
    {
        var go = new GameObject("A");
        var journal = go.AddComponent<Journal>();
        var clip = new AnimationClip("Run", 0.4f, loop);
        // The events are added out of order, 0.4 before 0.25, so that the test can tell sorting
        // from insertion order.
        clip.AddEvent(new AnimationEvent { functionName = "Hit", time = 0, stringParameter = "start" });
        clip.AddEvent(new AnimationEvent { functionName = "Hit", time = 0.4f, stringParameter = "end" });
        clip.AddEvent(new AnimationEvent { functionName = "Hit", time = 0.25f, stringParameter = "mid" });
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = new RuntimeAnimatorController("c", new AnimatorControllerLayer("Base", new AnimatorState("Run", clip)));
        return (animator, journal, clip);
    }

    [Fact]
    public void A_clip_fires_its_events_in_time_order_once_and_holds_at_its_end()
    {
        var (_, journal, clip) = Make(loop: false);
        Assert.Equal([0f, 0.25f, 0.4f], clip.events.Select(e => e.time));
        // Ten steps are 1 s, well past the 0.4 s clip, so an event fired again while holding at
        // the end would show.
        m_World.Step(10);
        Assert.Equal(["start", "mid", "end"], journal.Calls);
    }

    [Fact]
    public void A_loop_fires_its_events_on_every_pass()
    {
        var (animator, journal, _) = Make(loop: true);
        m_World.Step(8); // 0.8 s: two passes
        // Just the first seven calls are compared: two full passes and the start of a third, which
        // falls at the 0.8 s boundary.
        Assert.Equal(["start", "mid", "end", "start", "mid", "end", "start"], journal.Calls.Take(7));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    [Fact]
    public void Play_restarts_a_state_and_an_unknown_one_is_refused()
    {
        var (animator, journal, _) = Make(loop: false);
        m_World.Step(10);
        Assert.True(animator.HasState(0, Animator.StringToHash("Run")));
        Assert.False(animator.HasState(0, Animator.StringToHash("Walk")));
        // The controller has one layer, and an index past it gives false instead of an exception.
        Assert.False(animator.HasState(3, Animator.StringToHash("Run")));
        animator.Play("Run", 0);
        m_World.Step(10);
        // Three events from the first run plus three after Play.
        Assert.Equal(6, journal.Calls.Count);
    }
}
