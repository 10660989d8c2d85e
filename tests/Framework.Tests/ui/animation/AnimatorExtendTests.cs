/*
 * Checks when AnimatorExtend's end-of-clip callbacks fire, and when they must not. Every test
 * shares one animator with three states and a list that records callbacks in order, and moves time
 * on by stepping the world 0.1 s a frame. Frame counts are therefore tenths of a second, usually
 * chosen one frame past a clip's end. Pending callbacks are held in the AnimatorOverCallMgr
 * singleton and are tied to an AnimatorOverCall component on the animator's object.
 */
using Framework.Core;
using Framework.UI;
using HostEngine;

namespace Framework.Tests.UI.Animation;

/// <summary>An animator with a one-second "Idle", a half-second "Open" and a looping 0.4 s "Spin", stepped 0.1 s a frame.</summary>
public sealed class AnimatorExtendTests : IDisposable
{
    private readonly FrameworkWorld m_World = new(0.1f);
    private readonly LogCapture m_Log = new();
    /// <summary>
    /// The debug flag is static, so its value is kept here and put back in Dispose.
    /// </summary>
    private readonly bool m_SavedDebug = GlobalGameSet.isDebugMode;
    private readonly Animator m_Animator;
    private readonly List<string> m_Calls = new();

    public AnimatorExtendTests()
    {
        m_Animator = new GameObject("Hero").AddComponent<Animator>();
        // Each state has the same name as its clip. The lookup depends on that, as the last test
        // shows.
        m_Animator.runtimeAnimatorController = new RuntimeAnimatorController("Hero",
            new AnimatorControllerLayer("Base",
                new AnimatorState("Idle", new AnimationClip("Idle", 1f)),
                new AnimatorState("Open", new AnimationClip("Open", 0.5f)),
                new AnimatorState("Spin", new AnimationClip("Spin", 0.4f, isLooping: true))));
    }

    public void Dispose()
    {
        GlobalGameSet.isDebugMode = m_SavedDebug;
        m_Log.Dispose();
        m_World.Dispose();
    }

    private Action Call(string name) => () => m_Calls.Add(name);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_state_calls_back_at_once_and_warns(bool debug)
    {
        GlobalGameSet.isDebugMode = debug;
        // No frame is stepped: the callback must run inside Play itself, or a caller waiting for a
        // missing state would never go on. Debug mode only adds an error to the warning.
        AnimatorExtend.Play(m_Animator, "Jump", Call("a"), 0);
        Assert.Equal(["a"], m_Calls);
        Assert.Contains("AnimatorExtend: not find=Jump animator state", m_Log.Texts(LogType.Warning));
        Assert.Equal(debug, m_Log.Texts(LogType.Error).Contains("AnimatorExtend: animator play transfrom hide, invalid animator"));
    }

    [Fact]
    public void The_callback_comes_once_at_the_clips_end()
    {
        AnimatorExtend.Play(m_Animator, "Open", Call("open"), 0);
        // Four frames reach 0.4 s of the 0.5 s clip, so nothing may fire yet; the fifth reaches
        // the end.
        m_World.Step(4);
        Assert.Empty(m_Calls);
        m_World.Step(1);
        Assert.Equal(["open"], m_Calls);
        m_World.Step(10);
        Assert.Equal(["open"], m_Calls);
        Assert.NotNull(m_Animator.GetComponent<AnimatorOverCall>());
    }

    [Fact]
    public void Of_two_plays_before_the_end_only_the_second_calls_back()
    {
        AnimatorExtend.Play(m_Animator, "Open", Call("first"), 0);
        m_World.Step(2);
        // The second play starts 0.2 s into the first and takes its place. Ten frames would be
        // enough for both ends, so a surviving first callback would show up in the list.
        AnimatorExtend.Play(m_Animator, "Open", Call("second"), 0);
        m_World.Step(10);
        Assert.Equal(["second"], m_Calls);
    }

    [Fact]
    public void A_looping_clip_calls_back_once()
    {
        AnimatorExtend.Play(m_Animator, "Spin", Call("spin"), 0);
        // Twenty frames are 2 s, about five rounds of the 0.4 s loop, yet only the first end may
        // call back.
        m_World.Step(20);
        Assert.Equal(["spin"], m_Calls);
    }

    [Fact]
    public void A_time_asked_for_once_does_not_move_a_later_callers_end()
    {
        // Asks for the callback at 0.5 s of a one-second clip; six frames pass that point.
        AnimatorExtend.Play(m_Animator, "Idle", 0.5f, Call("half"), 0);
        m_World.Step(6);
        Assert.Equal(["half"], m_Calls);
        AnimatorExtend.Play(m_Animator, "Idle", Call("end"), 0);
        // At 0.6 s of the replay the earlier 0.5 s mark has gone by and must not fire for this
        // caller; five more frames reach the real end at 1 s.
        m_World.Step(6);
        Assert.Equal(["half"], m_Calls);
        m_World.Step(5);
        Assert.Equal(["half", "end"], m_Calls);
    }

    [Fact]
    public void Another_states_end_does_not_fire_the_pending_callback()
    {
        AnimatorExtend.Play(m_Animator, "Idle", Call("idle"), 0);
        m_World.Step(11);
        // Registers a callback for Open without playing it, so it stays pending while another
        // state runs.
        AnimatorExtend.AddOverCall(m_Animator, "Open", Call("open"));
        // Idle plays again (its clip still carries its end event) while Open's callback waits.
        m_Animator.Play("Idle", 0);
        m_World.Step(11);
        Assert.Equal(["idle"], m_Calls);
        m_Animator.Play("Open", 0);
        m_World.Step(6);
        Assert.Equal(["idle", "open"], m_Calls);
    }

    [Fact]
    public void RemoveOverCall_drops_the_pending_callback_and_a_destroyed_receiver_its_entry()
    {
        AnimatorExtend.Play(m_Animator, "Open", Call("open"), 0);
        // Removing the callback leaves the manager's entry in place; the entry goes only once the
        // receiver component is destroyed.
        AnimatorExtend.RemoveOverCall(m_Animator, null);
        m_World.Step(10);
        Assert.Empty(m_Calls);
        var key = AnimatorOverCallMgr.KeyOf(m_Animator);
        Assert.True(AnimatorOverCallMgr.I.callManager.ContainsKey(key));
        EngineObject.Destroy(m_Animator.GetComponent<AnimatorOverCall>());
        // The destruction is carried out during the frame, so the entry is checked after a step.
        m_World.Step();
        Assert.False(AnimatorOverCallMgr.I.callManager.ContainsKey(key));
    }

    [Fact]
    public void A_state_whose_clip_has_another_name_ends_at_once_with_a_warning()
    {
        m_Animator.runtimeAnimatorController!.layers[0].states.Add(new AnimatorState("Walk", new AnimationClip("hero_walk", 1f)));
        // The controller is assigned again after its state list has changed, so that the animator
        // takes it up with Walk included.
        m_Animator.runtimeAnimatorController = m_Animator.runtimeAnimatorController;
        // Walk exists as a state but its clip is called "hero_walk", so no end can be found by
        // name and the callback comes at once, with no frame stepped.
        AnimatorExtend.Play(m_Animator, "Walk", Call("walk"), 0);
        Assert.Equal(["walk"], m_Calls);
        Assert.Contains(m_Log.Texts(LogType.Warning), t => t.Contains("no clip named Walk"));
    }
}
