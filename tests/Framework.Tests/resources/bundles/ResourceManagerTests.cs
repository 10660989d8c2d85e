/*
 * Checks the life of an asset operation in ResourceManager: requests share it, callbacks complete
 * it, and releases let it be unloaded. A test first adds bundles to its BundleWorld, then calls
 * Init, which writes the manifest and loads it, so a bundle added later would not be listed.
 * Loading advances only as the world is stepped, hence the waits through StepUntil, while single
 * steps pin down the exact update in which something happens.
 */
using Framework.Resources;
using HostEngine;

namespace Framework.Tests.Resources.Bundles;

public class ResourceManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own world.
    /// Disposing it also restores the static useBundleMode, which would otherwise carry over into
    /// other tests.
    /// </summary>
    private readonly BundleWorld m_B = new();

    public void Dispose() => m_B.Dispose();

    private static string K(string shortKey) => BundleWorld.Key(shortKey);

    [Fact]
    public void Two_requests_in_one_frame_share_one_operation_and_each_callback_runs_once_in_order()
    {
        m_B.AddText("Text/Hello");
        var rm = m_B.Init();
        var calls = new List<string>();

        var first = rm.LoadAssetAsync(K("Text/Hello"), typeof(TextAsset), _ => calls.Add("first"))!;
        // The differing type and the sync flag do not split the request: the key alone finds the
        // running operation, and even sync does not call back inside the call.
        var second = rm.LoadAssetAsync(K("Text/Hello"), typeof(Sprite), _ => calls.Add("second"), sync: true)!;

        Assert.Same(first, second);
        Assert.Equal(2, first.RefCount);
        Assert.Empty(calls);
        Assert.True(m_B.StepUntil(() => calls.Count == 2));
        // Extra frames would expose a callback that runs a second time.
        m_B.Step(3);
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void A_request_for_a_loaded_key_returns_it_at_once_and_calls_back_in_the_next_update()
    {
        m_B.AddText("Text/Hello");
        var rm = m_B.Init();
        var op = rm.LoadAssetAsync(K("Text/Hello"), typeof(TextAsset))!;
        Assert.True(m_B.StepUntil(() => op.loadState == LoadState.Loaded));
        m_B.Step();
        var called = 0;

        var again = rm.LoadAssetAsync(K("Text/Hello"), typeof(TextAsset), _ => called++)!;

        Assert.Same(op, again);
        Assert.NotNull(again.asset);
        Assert.Equal(0, called);
        m_B.Step();
        Assert.Equal(1, called);
        m_B.Step(2);
        Assert.Equal(1, called);
    }

    [Fact]
    public void An_operation_released_while_loading_finishes_calls_back_and_goes_in_that_update()
    {
        m_B.AddText("Text/Hello");
        var rm = m_B.Init();
        var liveWhenCalled = true;
        var called = false;
        var op = rm.LoadAssetAsync(K("Text/Hello"), typeof(TextAsset), o =>
        {
            called = true;
            liveWhenCalled = o.asset is not null;
        })!;
        // This drops the only hold, but the load is not cancelled. StepUntil tests its condition
        // before stepping, so it returns right after the frame that called back, and the checks
        // below see the state that same update left.
        rm.UnloadAsset(op);

        Assert.True(m_B.StepUntil(() => called));

        Assert.True(liveWhenCalled);
        Assert.False(rm.IsLive(K("Text/Hello")));
        Assert.Equal(LoadState.Unload, op.loadState);
        Assert.False(op.isDone);
    }

    [Fact]
    public void A_release_beyond_the_holds_is_refused_so_a_new_holder_keeps_its_asset()
    {
        m_B.AddText("Text/Hello");
        var rm = m_B.Init();
        var op = rm.LoadAssetAsync(K("Text/Hello"), typeof(TextAsset))!;
        Assert.True(m_B.StepUntil(() => op.isDone));

        rm.UnloadAsset(op);
        // One request allows one release. Were the count to fall to -1 here, the next request
        // would only raise it to 0 and the unload pass would take the asset from its new holder.
        rm.UnloadAsset(op);
        Assert.Equal(0, op.RefCount);
        Assert.Contains(m_B.Log.Texts(LogType.Warning), t => t.Contains("released more often than it was requested"));

        // Asked for again before the unload pass: the new holder keeps it.
        var again = rm.LoadAssetAsync(K("Text/Hello"), typeof(TextAsset))!;
        m_B.Step(2);
        Assert.Same(op, again);
        Assert.Equal(1, again.RefCount);
        Assert.True(EngineObject.IsAlive(again.asset));

        rm.UnloadAsset(again);
        rm.UnloadAsset(null);
        m_B.Step();
        Assert.False(rm.IsLive(K("Text/Hello")));
    }

    [Fact]
    public void A_callback_that_raises_costs_neither_the_other_callbacks_nor_the_other_operations()
    {
        m_B.AddText("Text/A");
        m_B.AddText("Text/B");
        var rm = m_B.Init();
        var calls = new List<string>();
        rm.LoadAssetAsync(K("Text/A"), typeof(TextAsset), _ => throw new InvalidOperationException("boom"));
        rm.LoadAssetAsync(K("Text/A"), typeof(TextAsset), _ => calls.Add("A2"));
        rm.LoadAssetAsync(K("Text/B"), typeof(TextAsset), _ => calls.Add("B"));

        Assert.True(m_B.StepUntil(() => calls.Count == 2));

        // The two bundles may finish in either order, so the calls are sorted before comparing.
        Assert.Equal(new[] { "A2", "B" }, calls.Order());
        Assert.Contains(m_B.Log.Texts(LogType.Error), t => t.Contains("a completion callback failed: boom"));
    }

    [Fact]
    public void An_empty_key_is_refused_and_the_loose_file_mode_finishes_with_its_error()
    {
        var rm = m_B.Init();
        Assert.Null(rm.LoadAssetAsync("", typeof(TextAsset), _ => { }));
        Assert.Contains(m_B.Log.Texts(LogType.Error), t => t == "LoadAssetAsync: path = null");

        ResourceManager.useBundleMode = false;
        string? error = null;
        var op = rm.LoadAssetAsync(K("Text/Loose"), typeof(TextAsset), o => error = o.error)!;
        Assert.IsNotType<BundleAssetOperation>(op);
        Assert.Null(error);
        m_B.Step();
        Assert.Equal("error! file not exist:" + K("Text/Loose"), error);
        // Starting from null tells a callback that never ran from one that reported false. No
        // frame is stepped, so in this mode Initialize must call back before it returns.
        var success = (bool?)null;
        rm.Initialize("manifest.txt", ok => success = ok);
        Assert.True(success);
    }

    [Fact]
    public void A_frame_stepped_task_can_wait_for_an_operation()
    {
        m_B.AddText("Text/Hello");
        var rm = m_B.Init();
        var op = rm.LoadAssetAsync(K("Text/Hello"), typeof(TextAsset))!;
        var host = new GameObject("host").AddComponent<TaskHost>();
        var done = false;

        host.StartCoroutine(WaitFor(op, () => done = true));

        Assert.True(m_B.StepUntil(() => done));
        Assert.NotNull(op.asset);
    }

    private static System.Collections.IEnumerator WaitFor(AssetOperation op, Action then)
    {
        // The coroutine resumes past this line only once the operation is finished, so the action
        // marks the end of the wait.
        yield return op;
        then();
    }
}
