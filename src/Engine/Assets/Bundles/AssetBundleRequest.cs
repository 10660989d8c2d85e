namespace HostEngine.Assets;

/// <summary>
/// The asynchronous load of assets from a bundle: decoding runs on a pool thread, the objects are handed out on the
/// main thread. <see cref="asset"/> is null when nothing of that name and type could be loaded.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle m_Bundle;
    private readonly string? m_Name;
    private readonly Type m_Type;
    private EngineObject? m_Asset;
    private EngineObject[] m_AllAssets = Array.Empty<EngineObject>();

    /// <summary>A request for one asset by name, or for every asset of the type when <paramref name="name"/> is null.</summary>
    internal AssetBundleRequest(AssetBundle bundle, string? name, Type type, Task work) : base(work)
    {
        m_Bundle = bundle;
        m_Name = name;
        m_Type = type;
    }

    public EngineObject? asset
    {
        get
        {
            if (!isDone) WaitForCompletion();
            return m_Asset;
        }
    }

    public EngineObject[] allAssets
    {
        get
        {
            if (!isDone) WaitForCompletion();
            return m_AllAssets;
        }
    }

    protected override void Complete(Task work)
    {
        // The pool thread only warmed the bundle's cache; failures it met are reported again, here, by the load.
        if (m_Name is null)
        {
            m_AllAssets = m_Bundle.LoadAllAssets(m_Type);
            m_Asset = m_AllAssets.FirstOrDefault();
        }
        else
        {
            m_Asset = m_Bundle.LoadAsset(m_Name, m_Type);
            m_AllAssets = m_Asset is null ? Array.Empty<EngineObject>() : new[] { m_Asset };
        }
    }
}
