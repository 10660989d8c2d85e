using System.Collections;
using Framework.Core;
using HostEngine;

namespace Framework.Resources;

/// <summary>
/// One shared, reference-counted load of an asset by key. A frame-stepped task can wait on it (it enumerates while
/// not done). Completion callbacks run only in the per-frame update, never inside the request. The plain operation
/// is that of the loose-file mode: it loads nothing and finishes at once with an error.
/// </summary>
public class AssetOperation : SimpleRefCounter, IEnumerator
{
    /// <summary>The type asked for; an array type (a list of sprites) asks for every asset of the bundle.</summary>
    public Type? assetType;

    /// <summary>The asset key.</summary>
    public string url = string.Empty;

    public EngineObject? asset;

    public EngineObject[]? assets;

    public LoadState loadState = LoadState.Init;

    /// <summary>The callbacks are due on the next update although nothing is loading.</summary>
    public bool delayOneFrameCallback;

    /// <summary>The callbacks still to run, in the order they were added.</summary>
    public Action<AssetOperation>? completed;

    private string? m_Error;

    public bool MoveNext() => !isDone;

    public object? Current => null;

    public void Reset() { }

    public virtual bool isDone => true;

    public virtual float progress => 1f;

    /// <summary>Why the load failed; null while there is no error.</summary>
    public virtual string? error
    {
        get => m_Error;
        set => m_Error = value;
    }

    public virtual void DelayAsync() => delayOneFrameCallback = loadState == LoadState.Loaded;

    public virtual void Load()
    {
        if (asset is null && assets is null) error = "error! file not exist:" + url;
    }

    public virtual void LoadSync()
    {
        if (asset is null && assets is null) error = "error! file not exist:" + url;
    }

    public virtual void Unload()
    {
        if (asset is not null)
        {
            if (!ResourceManager.useBundleMode && asset is not GameObject) HostEngine.Resources.UnloadUnusedAssets();
            asset = null;
        }
        completed = null;
    }

    /// <summary>Runs due callbacks; true while still busy.</summary>
    public bool Update()
    {
        if (delayOneFrameCallback)
        {
            delayOneFrameCallback = false;
            RunCompleted();
        }
        if (!isDone) return true;
        RunCompleted();
        return false;
    }

    private void RunCompleted()
    {
        var callbacks = completed;
        completed = null;
        if (callbacks is null) return;
        // Each callback on its own: one that raises must not cost the others their notice.
        foreach (var d in callbacks.GetInvocationList())
        {
            try
            {
                ((Action<AssetOperation>)d)(this);
            }
            catch (Exception ex)
            {
                Debug.LogError($"AssetOperation {url}: a completion callback failed: {ex.Message}");
                Debug.LogException(ex);
            }
        }
    }
}
