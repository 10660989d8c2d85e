/*
 * Pins down when the engine calls components and when objects come to life, go inactive or die.
 * Most tests build a TestWorld, attach Recorder components, advance frames with Step and compare
 * the journal of calls. Activation, pause and focus act within the call itself, while Start,
 * destruction, quitting and sent messages wait for a frame to run. Because of that split, the
 * place of each Step between the assertions is part of what is tested.
 */
namespace HostEngine.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Frame_runs_lifecycle_in_order_and_destroy_is_deferred_to_frame_end()
    {
        using var t = new TestWorld(frameSeconds: 0.02f);
        var journal = new List<string>();
        var go = new GameObject("A");
        var r = go.AddComponent<Recorder>();
        r.Journal = journal;
        // Awake and OnEnable happened inside AddComponent, before the journal was handed over.
        Assert.Empty(journal);

        var r2 = go.AddComponent<Recorder>();
        // Until this assignment r2 writes to its own default list, so its Awake and OnEnable never
        // reach the shared journal.
        r2.Journal = journal;
        r2.Tag = "b";
        journal.Clear();
        var second = new GameObject("B").AddComponent<Recorder>();
        second.Journal = journal;
        second.Tag = "c";

        t.Step();
        // Each phase runs through all components, in the order they were added, before the next
        // phase begins. Grouping the calls by component instead would fail this comparison.
        Assert.Equal(new[]
        {
            "r:Start", "b:Start", "c:Start",
            "r:FixedUpdate", "b:FixedUpdate", "c:FixedUpdate",
            "r:Update", "b:Update", "c:Update",
            "r:LateUpdate", "b:LateUpdate", "c:LateUpdate",
        }, journal);

        journal.Clear();
        EngineObject.Destroy(go);
        Assert.True(EngineObject.IsAlive(go)); // still alive until the frame ends
        t.Step();
        Assert.False(EngineObject.IsAlive(go));
        Assert.False(EngineObject.IsAlive(r));
        Assert.Contains("r:OnDisable", journal);
        Assert.Contains("r:OnDestroy", journal);
        journal.Clear();
        t.Step();
        // Both recorders on the destroyed object fall silent, while the one on object B goes on,
        // as the next assertion shows.
        Assert.DoesNotContain(journal, l => l.StartsWith("r:") || l.StartsWith("b:"));
        Assert.Contains("c:Update", journal);
    }

    [Fact]
    public void Awake_is_immediate_and_start_waits_for_the_next_frame_and_for_activation()
    {
        using var t = new TestWorld();
        var inactive = new GameObject("Inactive");
        // Must come before AddComponent, since on an active object Awake and OnEnable would run
        // inside that call.
        inactive.SetActive(false);
        var r = inactive.AddComponent<Recorder>();
        Assert.Empty(r.Journal); // nothing runs while the object is inactive
        t.Step();
        Assert.Empty(r.Journal);

        inactive.SetActive(true);
        // Both calls happen inside SetActive, with no frame in between. Start is only noted by the
        // next Step, which makes it entry 2.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, r.Journal);
        t.Step();
        Assert.Equal("r:Start", r.Journal[2]);

        r.Journal.Clear();
        r.enabled = false;
        t.Step();
        // The exact match also proves that no Update or LateUpdate ran in the frame after the
        // component was disabled.
        Assert.Equal(new[] { "r:OnDisable" }, r.Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_find_honours_paths_and_activity()
    {
        using var t = new TestWorld();
        var root = new GameObject("UIRootCanvas");
        var mid = new GameObject("FourthCanvas", root.transform);
        var leaf = new GameObject("UISurfaceScreen", mid.transform);
        var r = leaf.AddComponent<Recorder>();
        Assert.Same(leaf, GameObject.Find("UIRootCanvas/FourthCanvas/UISurfaceScreen"));
        Assert.Same(leaf, GameObject.Find("UISurfaceScreen"));
        // The leaf exists, but every level of a path has to match, so a wrong middle name gives
        // null.
        Assert.Null(GameObject.Find("UIRootCanvas/Missing/UISurfaceScreen"));

        root.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        Assert.Contains("r:OnDisable", r.Journal);
        // Find passes over objects that are inactive through a parent, even though the leaf itself
        // was never switched off.
        Assert.Null(GameObject.Find("UIRootCanvas/FourthCanvas/UISurfaceScreen"));
        root.SetActive(true);
        Assert.Equal("r:OnEnable", r.Journal[^1]);
    }

    [Fact]
    public void Scene_change_keeps_only_objects_marked_to_survive()
    {
        using var t = new TestWorld();
        var keep = new GameObject("Keep");
        var child = new GameObject("Child", keep.transform);
        EngineObject.DontDestroyOnLoad(child); // marks its root
        var drop = new GameObject("Drop");
        t.World.Graph.LoadEmptyScene();
        // Only the child was passed to DontDestroyOnLoad, so the survival of keep shows that the
        // mark covers the whole tree.
        Assert.True(EngineObject.IsAlive(keep));
        Assert.True(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(drop));
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_others_still_run()
    {
        using var t = new TestWorld();
        using var log = new LogCapture();
        new GameObject("Bad").AddComponent<Thrower>();
        var r = new GameObject("Good").AddComponent<Recorder>();
        t.Step(2);
        Assert.Equal(2, r.Journal.Count(l => l == "r:Update"));
        // Two exceptions in two frames show that a component that throws is called again in the
        // next frame rather than dropped.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Exception && l.Text.Contains("boom")));
    }

    [Fact]
    public void Pause_focus_and_quit_reach_every_component_and_quit_ends_the_frames()
    {
        using var t = new TestWorld();
        var r = new GameObject("A").AddComponent<Recorder>();
        t.Step();
        r.Journal.Clear();
        t.World.SetApplicationPaused(true);
        t.World.SetApplicationFocus(false);
        Application.Quit();
        // No Step has run since the calls, so pause and focus are delivered at once, whereas Quit
        // is not in the journal yet.
        Assert.Equal(new[] { "r:Pause(True)", "r:Focus(False)" }, r.Journal);
        // Step returns the number of frames it ran: five are asked for, but the pending quit ends
        // the run after one, and later calls run none.
        Assert.Equal(1, t.Step(5)); // the quit is carried out at the end of the frame it was asked in
        Assert.Equal("r:Quit", r.Journal[^1]);
        Assert.True(t.World.HasQuit);
        Assert.Equal(0, t.Step());
    }

    [Fact]
    public void SendMessage_reaches_a_named_object_on_the_main_thread_next_frame()
    {
        using var t = new TestWorld();
        var receiver = new GameObject("TalmoSdkMgr").AddComponent<MessageReceiver>();
        var thread = new Thread(() => t.World.SendMessage("TalmoSdkMgr", "OnNotch", "12,0"));
        thread.Start();
        // Waiting for the thread ensures the message has been sent before the null check, which
        // then proves that delivery waits for a frame.
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "a thread did not end");
        Assert.Null(receiver.Received);
        using var log = new LogCapture();
        t.World.SendMessage("Nobody", "OnNotch", "x");
        t.Step();
        Assert.Equal("12,0", receiver.Received);
        Assert.Equal(Environment.CurrentManagedThreadId, receiver.ThreadId);
        Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("Nobody"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class MessageReceiver : Component
    {
        public string? Received;
        public int ThreadId;

        /// <summary>
        /// Reached by its name as a string through SendMessage, so renaming it breaks the test
        /// without a compile error. It keeps the thread id so that the test can tell which thread
        /// made the call.
        /// </summary>
        public void OnNotch(string value)
        {
            Received = value;
            ThreadId = Environment.CurrentManagedThreadId;
        }
    }
}
