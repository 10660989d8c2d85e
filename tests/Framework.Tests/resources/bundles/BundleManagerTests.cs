/*
 * Tests bundle loading from request to unload, on bundles and a manifest that BundleWorld builds
 * on disk. Each test adds its content first and then calls Init, which yields the ResourceManager.
 * Requests go through that manager, which creates bundles in BundleManager and releases them
 * again. Asynchronous progress happens only while frames are stepped, so tests wait with
 * StepUntil. Synchronous requests have their asset on return, but their callback still comes in a
 * later frame. The tests look into reference counts, load states and the queue, because many of
 * the rules concern the order and the frame in which things happen.
 */
using System.Text;
using Framework.Resources;
using HostEngine;
using HostEngine.Assets;

namespace Framework.Tests.Resources.Bundles;

public class BundleManagerTests : IDisposable
{
    private readonly BundleWorld m_B = new();

    public void Dispose() => m_B.Dispose();

    /// <summary>
    /// The manager works with full keys: "Icon/Misc" becomes "Assets/ResourcesAb/Icon/Misc", the
    /// form that also appears in error texts.
    /// </summary>
    private static string K(string shortKey) => BundleWorld.Key(shortKey);

    /// <summary>
    /// Each callback adds one entry to Calls, its error or "ok", so the list shows both the outcome
    /// and how often the callback ran. The operation returned may still be loading.
    /// </summary>
    private (AssetOperation Op, List<string> Calls) Request(ResourceManager rm, string shortKey, Type? type = null, bool sync = false)
    {
        var calls = new List<string>();
        var op = rm.LoadAssetAsync(K(shortKey), type ?? typeof(TextAsset), o => calls.Add(o.error ?? "ok"), sync)!;
        return (op, calls);
    }

    [Fact]
    public void Releasing_the_last_asset_unloads_it_and_its_bundle_in_the_same_frame_and_a_shared_dependency_stays()
    {
        m_B.AddAtlas("Icon/Misc", "star", "moon");
        m_B.AddText("Panel/A", "Icon/Misc");
        m_B.AddText("Panel/C", "Icon/Misc");
        var rm = m_B.Init();
        var (a, aCalls) = Request(rm, "Panel/A");
        var (c, _) = Request(rm, "Panel/C");
        var (atlas, _) = Request(rm, "Icon/Misc", typeof(Sprite[]));
        Assert.True(m_B.StepUntil(() => aCalls.Count == 1 && c.isDone && atlas.isDone));

        var aBundle = m_B.Bundle("Panel/A");
        var misc = m_B.Bundle("Icon/Misc");
        var aFile = aBundle.assetBundle!;
        var text = a.asset!;
        Assert.Equal((1, 1), (a.RefCount, aBundle.RefCount));
        // Held by the atlas request and by the two panels' bundles.
        Assert.Equal(3, misc.RefCount);

        rm.UnloadAsset(a);
        // UnloadAsset only gives up the hold; the asset lives on until the next frame does the
        // actual unloading.
        Assert.True(EngineObject.IsAlive(text));
        m_B.Step();

        // Asset operation, its bundle and the bundle's assets went in one frame.
        Assert.False(rm.IsLive(K("Panel/A")));
        Assert.False(m_B.HasBundle("Panel/A"));
        Assert.True(aFile.isUnloaded);
        Assert.False(EngineObject.IsAlive(text));
        // The bundle object is still reachable through the local, so its final state can be read
        // after the manager has dropped it.
        Assert.Equal(LoadState.Unload, aBundle.loadState);
        Assert.Empty(aBundle.dependencies);
        // The shared atlas lost one holder and stays.
        Assert.Equal(2, misc.RefCount);

        // Misc still has two holders, C's bundle and the atlas request. The request lets go
        // directly, the bundle only when it is unloaded itself.
        rm.UnloadAsset(c);
        rm.UnloadAsset(atlas);
        // Index 0 is the texture and index 1 the first sprite, "star". It is fetched before the
        // step because the unload follows in these frames.
        var sprite = atlas.assets![1];
        m_B.Step();
        Assert.False(m_B.HasBundle("Panel/C"));
        // The dependency reached zero while C's bundle was unloaded: it goes one frame later.
        Assert.True(m_B.HasBundle("Icon/Misc"));
        m_B.Step();
        Assert.False(m_B.HasBundle("Icon/Misc"));
        Assert.False(EngineObject.IsAlive(sprite));
    }

    [Fact]
    public void Dependencies_are_in_before_the_dependant_completes_and_its_prefab_finds_their_assets()
    {
        m_B.AddAtlas("Icon/Misc", "star");
        const string prefab =
            """
            {"format": "prefab", "version": 1, "objects": [{"name": "Hud", "components": [
              {"type": "BundleProbe", "fields": {"icon": {"$asset": "Assets/ResourcesAb/Icon/Misc", "name": "star"}}}]}]}
            """;
        // The prefab names its icon by bundle key and asset name, so it can only be resolved if
        // the Icon/Misc bundle is in.
        m_B.Add("UIPrefab/Hud.prefab", ["Icon/Misc"], new BundleEntry("Hud.prefab", BundleEntryKind.Prefab, Encoding.UTF8.GetBytes(prefab)));
        var rm = m_B.Init();
        string? seen = null;
        // The dependency's state is recorded inside the callback; checked after the wait, it might
        // have finished later than its dependant without anyone noticing.
        var op = rm.LoadAssetAsync(K("UIPrefab/Hud.prefab"), typeof(Prefab), o =>
        {
            var dep = BundleManager.Bundles[K("Icon/Misc")];
            seen = $"{dep.loadState}:{dep.assetBundle is not null}";
        })!;
        // Queued parent first, then its dependency; the parent's asset waits for the dependency.
        Assert.Equal(2, BundleManager.QueuedCount);

        Assert.True(m_B.StepUntil(() => seen is not null));
        Assert.Equal("Loaded:True", seen);
        var hud = ((Prefab)op.asset!).Instantiate()!;
        Assert.Equal("star", hud.GetComponent<BundleProbe>()!.icon!.name);
    }

    [Fact]
    public void At_most_four_files_load_at_once_and_the_rest_start_in_a_later_frame()
    {
        for (var i = 0; i < 6; i++) m_B.AddText($"Many/M{i}");
        var rm = m_B.Init();
        var ops = Enumerable.Range(0, 6).Select(i => Request(rm, $"Many/M{i}").Op).ToArray();
        // Every request is in its bundle stage already, but no file load has started, since that
        // needs a frame.
        Assert.All(ops, op => Assert.Equal(LoadState.LoadAssetBundle, op.loadState));

        m_B.Step();

        var started = Enumerable.Range(0, 6).Select(i => m_B.Bundle($"Many/M{i}").loadState != LoadState.Init).ToArray();
        // Bundles start in the order of the requests, so the first four take the slots and M4 and
        // M5 wait.
        Assert.Equal(new[] { true, true, true, true, false, false }, started);
        // The limit holds for loads in flight, not just for those started in one frame, so
        // LoadingCount is checked during the stepping as well.
        Assert.True(m_B.StepUntil(() => ops.All(o => o.isDone), () => Assert.True(BundleManager.LoadingCount <= BundleManager.k_MaxBundleLoadPerframe)));
        Assert.All(ops, op => Assert.Null(op.error));
    }

    [Fact]
    public void A_dependency_chain_deeper_than_the_load_slots_completes()
    {
        // K0 -> K1 -> ... -> K7: every parent is queued before its dependency and waits on it.
        for (var i = 0; i < 8; i++)
        {
            if (i < 7) m_B.AddText($"Chain/K{i}", $"Chain/K{i + 1}");
            else m_B.AddText($"Chain/K{i}");
        }
        var rm = m_B.Init();
        var (op, calls) = Request(rm, "Chain/K0");

        // Eight bundles share four load slots. If a parent kept its slot while waiting, K0 to K3
        // would fill them all and K4, which they need, could never start.
        Assert.True(m_B.StepUntil(() => calls.Count == 1), "the chain stalled");
        Assert.Equal("ok", calls[0]);
        Assert.Equal("Chain/K0", ((TextAsset)op.asset!).text);
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(LoadState.Loaded, m_B.Bundle($"Chain/K{i}").loadState));
    }

    [Fact]
    public void A_dependency_cycle_ends_in_an_error_for_async_and_sync_requests()
    {
        // A and B need each other. C is not part of the ring but leads into it, so it has to fail
        // as well.
        m_B.AddText("Loop/A", "Loop/B");
        m_B.AddText("Loop/B", "Loop/A");
        m_B.AddText("Loop/C", "Loop/A");
        var rm = m_B.Init();
        // The cycle is logged during Init, before anything is requested.
        Assert.Contains(m_B.Log.Texts(LogType.Error), t => t.StartsWith("BundleManifest: dependency cycle", StringComparison.Ordinal));

        var (a, aCalls) = Request(rm, "Loop/A");
        var (c, cCalls) = Request(rm, "Loop/C", sync: true);
        Assert.True(m_B.StepUntil(() => aCalls.Count == 1 && cCalls.Count == 1));

        Assert.StartsWith("dependency cycle: ", a.error);
        Assert.StartsWith("dependency cycle: ", c.error);
        Assert.Null(a.asset);
        Assert.Null(c.asset);
        // No bundle holds another in a ring, so everything can go once released.
        rm.UnloadAsset(a);
        // C's request has not been released here, so A's bundle can only go if the failed C keeps
        // no hold on it.
        Assert.True(m_B.StepUntil(() => !m_B.HasBundle("Loop/A")));
    }

    [Fact]
    public void A_chain_deeper_than_allowed_fails_like_a_cycle_for_async_and_sync_requests()
    {
        // Far beyond the allowed depth, and long enough that a walk with one nested call per key
        // would strain the stack. The keys are only listed, with no bundle files behind them.
        const int length = 50_000;
        for (var i = 0; i < length; i++) m_B.List($"Deep/K{i}", i + 1 < length ? [$"Deep/K{i + 1}"] : null);
        var rm = m_B.Init();

        var (a, aCalls) = Request(rm, "Deep/K0");
        // K1 has 49,999 keys in its chain, itself included, so it is over the limit on its own and
        // does not just inherit K0's failure.
        var (s, sCalls) = Request(rm, "Deep/K1", sync: true);
        Assert.True(m_B.StepUntil(() => aCalls.Count == 1 && sCalls.Count == 1));

        Assert.Equal("dependency chain deeper than 4096 keys", a.error);
        Assert.Equal("dependency chain deeper than 4096 keys", s.error);
        // Failing, they reached for nothing below them.
        Assert.Equal(2, BundleManager.Bundles.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chain_as_deep_as_allowed_loads_async_and_sync(bool sync)
    {
        // Exactly at the limit: the requested key counts too, so K0 down to the last key without a
        // dependency makes MaxDependencyDepth keys.
        const int length = BundleManifest.MaxDependencyDepth;
        for (var i = 0; i < length; i++)
        {
            if (i + 1 < length) m_B.AddText($"Long/K{i}", $"Long/K{i + 1}");
            else m_B.AddText($"Long/K{i}");
        }
        var rm = m_B.Init();

        var (op, calls) = Request(rm, "Long/K0", sync: sync);

        // The synchronous case waits as well, because its callback comes with a frame even though
        // the asset is already there.
        Assert.True(m_B.StepUntil(() => calls.Count == 1), "the chain stalled");
        Assert.Equal("ok", calls[0]);
        Assert.Equal("Long/K0", ((TextAsset)op.asset!).text);
        Assert.All(Enumerable.Range(0, length), i => Assert.Equal(LoadState.Loaded, m_B.Bundle($"Long/K{i}").loadState));
    }

    [Fact]
    public void A_failure_deep_in_a_chain_reaches_the_top_through_a_bundle_already_in()
    {
        // Top -> Mid (no bundle file of its own: in at once) -> Low -> Bad (file missing).
        m_B.AddText("Fail/Top", "Fail/Mid");
        m_B.ListPath("Fail/Mid", "");
        m_B.Add("Fail/Mid", ["Fail/Low"]);
        m_B.AddText("Fail/Low", "Fail/Bad");
        m_B.List("Fail/Bad", null);
        var rm = m_B.Init();

        var (op, calls) = Request(rm, "Fail/Top");

        Assert.True(m_B.StepUntil(() => calls.Count == 1));
        // The message names Bad, the real cause, after passing through Low and Mid. Mid has no
        // file to wait for, so Top must not take it as finished while Low is still undecided.
        Assert.Equal("unable to load assetBundle:Assets/ResourcesAb/Fail/Bad", calls[0]);
    }

    [Fact]
    public void A_key_missing_from_the_manifest_finishes_with_no_bundle_and_loads_no_file()
    {
        var rm = m_B.Init();
        var (op, calls) = Request(rm, "Nowhere/Thing");

        Assert.True(m_B.StepUntil(() => calls.Count == 1));
        Assert.Equal("assetBundle == null", calls[0]);
        Assert.Null(op.asset);
        // No request object means that no file load was ever started for this key.
        Assert.Null(m_B.Bundle("Nowhere/Thing").m_BundleRequest);
        // Without a manifest entry the path lookup has no name to work with, and its error line is
        // the trace left in the log.
        Assert.Contains(m_B.Log.Texts(LogType.Error), t => t == "FindResPath: args is null!");
    }

    [Theory]
    [InlineData("missing file", "unable to load assetBundle:Assets/ResourcesAb/Bad/Thing")]
    [InlineData("truncated file", "unable to load assetBundle:Assets/ResourcesAb/Bad/Thing")]
    [InlineData("no such asset", "asset Thing not found in assetBundle:Assets/ResourcesAb/Bad/Thing")]
    [InlineData("failed dependency", "unable to load assetBundle:Assets/ResourcesAb/Bad/Dep")]
    public void A_failure_reaches_the_callback_with_its_error(string fault, string expected)
    {
        switch (fault)
        {
            case "missing file":
                m_B.List("Bad/Thing", null);
                break;
            case "truncated file":
                m_B.AddText("Bad/Thing");
                var path = Path.Combine(m_B.PackagedDir, BundleWorld.FileOf("Bad/Thing"));
                // Keeps the first 30 bytes only, so the file is found but cannot be opened as a
                // bundle; the error is the same as for a missing file.
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..30]);
                break;
            case "no such asset":
                // The bundle itself loads; only the asset lookup fails, as the bundle holds
                // nothing but Other.txt. The error therefore names the asset as well.
                m_B.Add("Bad/Thing", null, new BundleEntry("Other.txt", BundleEntryKind.Text, "x"u8.ToArray()));
                break;
            default:
                // The dependency is listed without a file, and the dependant must report the
                // dependency's key instead of its own.
                m_B.List("Bad/Dep", null);
                m_B.AddText("Bad/Thing", "Bad/Dep");
                break;
        }
        var rm = m_B.Init();

        // Both kinds of request must give the same error, one after the other on the same key.
        foreach (var sync in new[] { false, true })
        {
            var (op, calls) = Request(rm, "Bad/Thing", sync: sync);
            Assert.True(m_B.StepUntil(() => calls.Count == 1));
            Assert.Equal(expected, calls[0]);
            Assert.Null(op.asset);
            rm.UnloadAsset(op);
            // Waits until the failed operation is gone, so the synchronous round starts afresh
            // instead of joining the old one.
            m_B.StepUntil(() => !rm.IsLive(K("Bad/Thing")));
        }
    }

    [Fact]
    public void A_manifest_path_that_leaves_the_content_folders_loads_nothing()
    {
        // A bundle outside both search roots that a patched manifest could point at.
        m_B.AddText("Outside/Secret");
        var outside = Path.Combine(m_B.World.Dir, "secret.bundle");
        // The copy is a valid bundle, so a failure to load it has to come from its path and not
        // from its content.
        File.Copy(Path.Combine(m_B.PackagedDir, BundleWorld.FileOf("Outside/Secret")), outside);
        m_B.ListPath("Outside/Secret", "../../secret.bundle");
        var rm = m_B.Init();

        var (op, calls) = Request(rm, "Outside/Secret");

        Assert.True(m_B.StepUntil(() => calls.Count == 1));
        // The refused path ends like a key without a manifest entry: no bundle, no file load and a
        // null asset.
        Assert.Equal("assetBundle == null", calls[0]);
        Assert.Null(op.asset);
        Assert.Null(m_B.Bundle("Outside/Secret").m_BundleRequest);
    }

    [Fact]
    public void A_synchronous_request_reuses_its_bundle_for_good_and_a_later_async_request_loads_no_file()
    {
        m_B.AddText("Shader/Gray");
        var rm = m_B.Init();
        var (op, calls) = Request(rm, "Shader/Gray", sync: true);

        Assert.Equal("Shader/Gray", ((TextAsset)op.asset!).text);
        // The asset is there on return, but the callback is held back until the next frame, so a
        // caller can store the operation before it is called.
        Assert.Empty(calls);
        m_B.Step();
        Assert.Equal(new[] { "ok" }, calls);

        var file = m_B.Bundle("Shader/Gray").assetBundle!;
        rm.UnloadAsset(op);
        // Three frames are more than a normal release needs, as the bundle of an asynchronous
        // request goes in the first. The asset operation goes here too, but the bundle stays.
        m_B.Step(3);
        Assert.False(rm.IsLive(K("Shader/Gray")));
        Assert.True(m_B.HasBundle("Shader/Gray"));

        var (again, againCalls) = Request(rm, "Shader/Gray");
        Assert.True(m_B.StepUntil(() => againCalls.Count == 1));
        // The new request gets a new operation on the same open bundle file, so nothing is read
        // from disk again.
        Assert.Same(file, m_B.Bundle("Shader/Gray").assetBundle);
        Assert.False(file.isUnloaded);
        Assert.NotSame(op, again);
        Assert.Equal("Shader/Gray", ((TextAsset)again.asset!).text);
    }

    [Fact]
    public void Synchronous_loads_take_over_queued_and_in_flight_bundle_loads()
    {
        // Four pairs match the four load slots, so entries left behind in the queue by the
        // takeover could block everything after them.
        for (var i = 0; i < 4; i++)
        {
            m_B.AddText($"Q/A{i}");
            m_B.AddText($"Q/S{i}", $"Q/A{i}");
        }
        m_B.AddText("Q/Late");
        m_B.AddText("Q/Flying");
        m_B.AddText("Q/Taker", "Q/Flying");
        var rm = m_B.Init();

        // Four bundles queued at the head, then taken over by synchronous loads of keys that need them.
        var queued = Enumerable.Range(0, 4).Select(i => Request(rm, $"Q/A{i}").Op).ToArray();
        var syncs = Enumerable.Range(0, 4).Select(i => Request(rm, $"Q/S{i}", sync: true).Op).ToArray();
        // Each S needs its A, whose load was still queued; the synchronous request had to finish
        // it without waiting for a frame.
        Assert.All(syncs, s => Assert.NotNull(s.asset));
        var (late, lateCalls) = Request(rm, "Q/Late");
        // Late was queued after the takeover, so its completion shows that the slots were free
        // again. The first four requests must also complete although their bundles were loaded by
        // someone else.
        Assert.True(m_B.StepUntil(() => lateCalls.Count == 1 && queued.All(q => q.isDone)), "a later bundle never started");
        Assert.Null(late.error);

        // A file load in flight is finished by the synchronous load rather than started twice.
        var (flying, _) = Request(rm, "Q/Flying");
        // Runs the bundle update alone, without a whole frame, to start Flying's file load and
        // leave it unfinished for the next request.
        BundleManager.UpdateBundles();
        var (taker, _) = Request(rm, "Q/Taker", sync: true);
        Assert.NotNull(taker.asset);
        Assert.Null(taker.error);
        // The earlier asynchronous request must still complete without an error after the
        // synchronous one has finished its bundle.
        Assert.True(m_B.StepUntil(() => flying.isDone));
        Assert.Null(flying.error);
        Assert.DoesNotContain(m_B.Log.Texts(LogType.Error), t => t.Contains("already"));
    }

    [Fact]
    public void An_array_type_yields_every_asset_of_the_bundle_and_no_single_asset()
    {
        m_B.AddAtlas("Icon/Misc", "star", "moon");
        var rm = m_B.Init();
        // The callback may be null; the returned operation is then the only way to follow the
        // load.
        var op = rm.LoadSpriteAtlas(K("Icon/Misc"), null)!;

        Assert.True(m_B.StepUntil(() => op.isDone));

        Assert.Null(op.asset);
        // The texture comes first and the sprites follow in the order they were added, so code
        // that picks by index has to skip entry 0.
        Assert.Equal(new[] { "Texture2D:Misc", "Sprite:star", "Sprite:moon" }, op.assets!.Select(a => $"{a.GetType().Name}:{a.name}"));
    }
}
