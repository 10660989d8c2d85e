using HostEngine;
using HostEngine.Java;

namespace Framework.App;

/// <summary>
/// The downloader as the phone provides it: its Java service class. A device without the service (the desktop) makes
/// the check stop at its first step.
/// </summary>
public sealed class JavaObbDownloader : IObbDownloader
{
    public const string ServiceClass = "com.unity3d.plugin.downloader.UnityDownloaderService";

    public bool IsDownloaderAvailable()
    {
        try
        {
            using var service = new AndroidJavaClass(ServiceClass);
            return true;
        }
        catch (AndroidJavaException)
        {
            return false;
        }
    }

    public string? GetExpansionFilePath()
    {
        using var service = new AndroidJavaClass(ServiceClass);
        return service.CallStatic<string?>("getExpansionFilePath");
    }

    public string? GetMainOBBPath(string expansionFilePath)
    {
        using var service = new AndroidJavaClass(ServiceClass);
        var path = service.CallStatic<string?>("getMainOBBPath", expansionFilePath);
        return path is not null && File.Exists(path) ? path : null;
    }

    public void FetchOBB()
    {
        using var service = new AndroidJavaClass(ServiceClass);
        service.CallStatic("fetchOBB");
    }
}
