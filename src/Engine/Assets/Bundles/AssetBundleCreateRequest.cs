namespace HostEngine.Assets;

/// <summary>The asynchronous load of a bundle file. <see cref="assetBundle"/> is null when the load failed.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly string m_Path;
    private readonly bool m_HoldsReservation;
    private AssetBundle? m_Bundle;

    internal AssetBundleCreateRequest(string path, Task<BundleFile> work, bool holdsReservation) : base(work)
    {
        m_Path = path;
        m_HoldsReservation = holdsReservation;
    }

    /// <summary>The loaded bundle; reading it before the load is done finishes the load at once.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            if (!isDone) WaitForCompletion();
            return m_Bundle;
        }
    }

    /// <summary>Why the load failed; null after a success or while loading.</summary>
    public string? error { get; private set; }

    protected override void Complete(Task work)
    {
        if (work.IsCompletedSuccessfully)
        {
            m_Bundle = AssetBundle.Publish(m_Path, ((Task<BundleFile>)work).Result);
            return;
        }
        if (m_HoldsReservation) AssetBundle.ReleaseReservation(m_Path);
        var ex = work.Exception?.InnerException ?? work.Exception;
        error = ex?.Message ?? "the load was cancelled";
        Debug.LogError($"AssetBundle.LoadFromFileAsync: {error}");
    }
}
