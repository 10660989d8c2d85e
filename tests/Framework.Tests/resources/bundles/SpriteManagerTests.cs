/*
 * Checks how SpriteManager fills its table of sprites by name from atlas bundles. MustHave writes
 * the required atlases and initialises the resource manager, which has to come before LoadSprites;
 * the frames stepped afterwards deliver the atlases. iconNum counts the atlases still awaited, and
 * the caller's callback runs when it reaches zero, whether or not an atlas failed. The last test
 * covers the optional atlases and templates of the warm-up.
 */
using Framework.Resources;
using HostEngine;

namespace Framework.Tests.Resources.Bundles;

public class SpriteManagerTests : IDisposable
{
    private readonly BundleWorld m_B = new();

    public void Dispose() => m_B.Dispose();

    /// <summary>
    /// BundleWorld puts the prefix on again, so a full key passed to it would carry the prefix
    /// twice. The key must start with it.
    /// </summary>
    private static string Short(string key) => key[BundleWorld.Prefix.Length..];

    /// <summary>The five must-have atlases, "dup" in the first two; <paramref name="broken"/> is listed with no file.</summary>
    private ResourceManager MustHave(string? broken = null)
    {
        // The index also advances for the broken atlas, so own2 always belongs to the third one.
        // Unbroken, the five atlases hold 2 + 2 + 1 + 1 + 1 = 7 sprites under 6 names.
        var i = 0;
        foreach (var key in SpriteManager.MustHaveAtlases)
        {
            if (key == broken) m_B.List(Short(key), null);
            else if (i < 2) m_B.AddAtlas(Short(key), "dup", $"own{i}");
            else m_B.AddAtlas(Short(key), $"own{i}");
            i++;
        }
        return m_B.Init();
    }

    [Fact]
    public void The_callback_runs_once_after_the_fifth_atlas_and_a_repeated_name_keeps_the_first_sprite()
    {
        MustHave();
        var sm = SpriteManager.Instance;
        var calls = 0;

        sm.LoadSprites(() => calls++);
        Assert.Null(sm.GetSpriteByName("own0"));
        Assert.True(m_B.StepUntil(() => calls > 0));
        m_B.Step(3);

        Assert.Equal(1, calls);
        Assert.Equal(0, sm.iconNum);
        Assert.Single(m_B.Log.Texts(LogType.Error), t => t == "Icon 图片重名---->dup");
        Assert.Contains(m_B.Log.Texts(LogType.Log), t => t == "SpriteManager: Must need sprite loaded.");
        var dup = sm.GetSpriteByName("dup")!;
        // Either of the first two atlases may arrive first, so dup may come from either. Sprites
        // of one atlas share its texture, which reveals the owner.
        var owners = new[] { "own0", "own1" }.Select(n => sm.GetSpriteByName(n)!.texture).ToArray();
        Assert.Contains(dup.texture, owners);
        Assert.Equal(6, sm.spriteDict.Count);
        Assert.Null(sm.GetSpriteByName(""));
        Assert.Null(sm.GetSpriteByName(null));
        Assert.Null(sm.GetSpriteByName("unknown"));
    }

    [Fact]
    public void An_atlas_that_fails_still_counts_so_the_boot_goes_on()
    {
        var broken = SpriteManager.MustHaveAtlases[2];
        MustHave(broken);
        var calls = 0;

        SpriteManager.Instance.LoadSprites(() => calls++);

        Assert.True(m_B.StepUntil(() => calls == 1));
        Assert.Contains(m_B.Log.Texts(LogType.Error), t => t.StartsWith($"SpriteManager: atlas {broken} failed to load", StringComparison.Ordinal));
        Assert.Null(SpriteManager.Instance.GetSpriteByName("own2"));
        Assert.NotNull(SpriteManager.Instance.GetSpriteByName("own3"));
    }

    [Fact]
    public void Loading_again_reruns_the_handlers_on_the_loaded_atlases_and_the_callback_again()
    {
        MustHave();
        var sm = SpriteManager.Instance;
        var calls = 0;
        sm.LoadSprites(() => calls++);
        Assert.True(m_B.StepUntil(() => calls == 1));
        // Clears the repeat logged by the first load, so that the count below covers the second
        // load alone.
        m_B.Log.Clear();

        // Adding 10 keeps the callbacks apart: 11 means one run of each, whereas 12 would mean the
        // first ran again.
        sm.LoadSprites(() => calls += 10);
        Assert.Equal(5, sm.iconNum);
        m_B.Step();

        Assert.Equal(11, calls);
        // Every sprite is now a repeat of itself.
        Assert.Equal(7, m_B.Log.Texts(LogType.Error).Count(t => t.StartsWith("Icon 图片重名---->", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_warm_up_loads_the_templates_and_optional_atlases_and_a_table_can_be_built_from_one_operation()
    {
        foreach (var key in SpriteManager.OptionalAtlases) m_B.AddAtlas(Short(key), "opt_" + key.Split('/')[^1]);
        foreach (var key in SpriteManager.PreloadedTemplates)
        {
            // The prefab entry is named after the last part of its key, as AddAtlas and AddText do
            // for theirs.
            var name = key.Split('/')[^1];
            m_B.Add(Short(key), null, new HostEngine.Assets.BundleEntry(name, HostEngine.Assets.BundleEntryKind.Prefab,
                System.Text.Encoding.UTF8.GetBytes($$"""{"format": "prefab", "version": 1, "objects": [{"name": "{{name}}"}]}""")));
        }
        var rm = m_B.Init();

        SpriteManager.Instance.WarmUpPreloadDepRes();

        Assert.True(m_B.StepUntil(() => m_B.Log.Contains("SpriteManager: Not force need sprite loaded.")));
        Assert.NotNull(SpriteManager.Instance.GetSpriteByName("opt_Shop"));
        var template = rm.LoadAssetAsync(SpriteManager.PreloadedTemplates[2], typeof(HostEngine.Assets.Prefab))!;
        Assert.True(m_B.StepUntil(() => template.isDone));
        Assert.IsType<HostEngine.Assets.Prefab>(template.asset);
        var shop = rm.LoadSpriteAtlas(SpriteManager.OptionalAtlases[1], null)!;
        Assert.True(m_B.StepUntil(() => shop.isDone));
        Assert.Equal(new[] { "opt_Shop" }, SpriteManager.Instance.GetSpriteDict(shop).Keys);
    }
}
