using Framework.Core;
using HostEngine;
using HostEngine.Assets;

namespace Framework.Resources;

/// <summary>
/// Loads the game's icon atlases once and keeps every sprite of them in one name-to-sprite table for the run, so
/// the scripts can look icons up by name. The operations it requests are never released: the atlases and the
/// preloaded panel templates stay loaded.
/// </summary>
public class SpriteManager
{
    /// <summary>Loaded before any script runs.</summary>
    public static readonly string[] MustHaveAtlases =
    [
        "Assets/ResourcesAb/Icon/Card_Common",
        "Assets/ResourcesAb/Icon/MapIcon",
        "Assets/ResourcesAb/Icon/PropIcon",
        "Assets/ResourcesAb/Icon/Misc",
        "Assets/ResourcesAb/Icon/HeadFrame",
    ];

    /// <summary>Loaded in the background once the scripts run.</summary>
    public static readonly string[] OptionalAtlases =
    [
        "Assets/ResourcesAb/Icon/ChestIcon",
        "Assets/ResourcesAb/Icon/Shop",
        "Assets/ResourcesAb/Icon/Emotion",
    ];

    /// <summary>The UI panel templates preloaded after start, from the asset pipeline's template folder.</summary>
    public static readonly string[] PreloadedTemplates =
    [
        "Assets/ResourcesAb/UIPrefab/UIGameLevelPanel.prefab",
        "Assets/ResourcesAb/UIPrefab/UIMenuTabPanel.prefab",
        "Assets/ResourcesAb/UIPrefab/UIHudPanel.prefab",
    ];

    // One per run of the app: a new engine world starts with an empty table.
    private static readonly PerRun<SpriteManager> s_Run = new(() => new SpriteManager());

    /// <summary>Every sprite of every loaded atlas; the first sprite of a name wins.</summary>
    public Dictionary<string, Sprite> spriteDict = new();

    public Action? loadFinishCallBack;

    /// <summary>Must-have atlases not yet completed.</summary>
    public int iconNum;

    /// <summary>Optional atlases not yet completed.</summary>
    public int notForceIconNum;

    private readonly List<AssetOperation> m_Held = new();

    /// <summary>The one instance of the run, created on first use.</summary>
    public static SpriteManager Instance => s_Run.Value;

    /// <summary>Requests the five must-have atlases; <paramref name="callBack"/> runs once all five have completed.</summary>
    public void LoadSprites(Action? callBack)
    {
        loadFinishCallBack = callBack;
        iconNum = MustHaveAtlases.Length;
        foreach (var key in MustHaveAtlases) Hold(ResourceManager.Instance?.LoadAssetAsync(key, typeof(Sprite[]), LoadFinishCallBack));
    }

    /// <summary>Starts loading the panel templates and the optional atlases in the background.</summary>
    public void WarmUpPreloadDepRes()
    {
        foreach (var key in PreloadedTemplates) Hold(ResourceManager.Instance?.LoadAssetAsync(key, typeof(Prefab)));
        notForceIconNum = OptionalAtlases.Length;
        foreach (var key in OptionalAtlases) Hold(ResourceManager.Instance?.LoadAssetAsync(key, typeof(Sprite[]), NotForceLoadFinishCallBack));
    }

    public Sprite? GetSpriteByName(string? spriteName)
    {
        if (string.IsNullOrEmpty(spriteName)) return null;
        return spriteDict.GetValueOrDefault(spriteName);
    }

    /// <summary>A new name-to-sprite table of one operation's sprites (first of a name wins); the shared table is not touched.</summary>
    public Dictionary<string, Sprite> GetSpriteDict(AssetOperation op)
    {
        var dict = new Dictionary<string, Sprite>();
        foreach (var asset in op?.assets ?? Array.Empty<EngineObject>())
        {
            if (asset is not null && asset.GetType() == typeof(Sprite)) dict.TryAdd(asset.name, (Sprite)asset);
        }
        return dict;
    }

    private void LoadFinishCallBack(AssetOperation op)
    {
        AddSprites(op);
        iconNum--;
        if (iconNum > 0) return;
        Debug.Log("SpriteManager: Must need sprite loaded.");
        loadFinishCallBack?.Invoke();
    }

    private void NotForceLoadFinishCallBack(AssetOperation op)
    {
        AddSprites(op);
        notForceIconNum--;
        if (notForceIconNum > 0) return;
        Debug.Log("SpriteManager: Not force need sprite loaded.");
    }

    private void AddSprites(AssetOperation op)
    {
        // A failed atlas still counts as completed, so the boot that waits for the set goes on without its icons.
        if (op.error is not null) Debug.LogError($"SpriteManager: atlas {op.url} failed to load: {op.error}");
        foreach (var asset in op.assets ?? Array.Empty<EngineObject>())
        {
            if (asset is null || asset.GetType() != typeof(Sprite)) continue;
            if (!spriteDict.TryAdd(asset.name, (Sprite)asset)) Debug.LogError("Icon 图片重名---->" + asset.name);
        }
    }

    private void Hold(AssetOperation? op)
    {
        if (op is not null && !m_Held.Contains(op)) m_Held.Add(op);
    }
}
