using HostEngine;

namespace Framework.App;

/// <summary>Checks for the main expansion file at start and has it downloaded when it is missing.</summary>
public sealed class GooglePlayObbChecker
{
    private static GooglePlayObbChecker? s_Inst;

    private IObbDownloader? m_ObbLoader;

    public static GooglePlayObbChecker Inst => s_Inst ??= new GooglePlayObbChecker();

    /// <summary>The downloader, taken from the downloader package on first use.</summary>
    public IObbDownloader obbLoader
    {
        get => m_ObbLoader ??= new JavaObbDownloader();
        set => m_ObbLoader = value;
    }

    public void Check()
    {
        var loader = obbLoader;
        if (!loader.IsDownloaderAvailable())
        {
            Debug.LogError("GooglePlayObbChecker Check error, downloader is not available");
            return;
        }
        var folder = loader.GetExpansionFilePath();
        if (folder is null)
        {
            Debug.LogError("GooglePlayObbChecker Check error, External storage is not available");
            return;
        }
        if (loader.GetMainOBBPath(folder) is not null)
        {
            Debug.Log("GooglePlayObbChecker Check finish, obb file exist!");
            return;
        }
        Debug.Log("GooglePlayObbChecker Check, start download obb file ...");
        loader.FetchOBB();
    }
}
