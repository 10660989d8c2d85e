namespace Framework.App;

/// <summary>
/// What the expansion-file check needs of Google Play's downloader: whether it is there, where expansion files live,
/// the main file's path, and a download of the main file.
/// </summary>
public interface IObbDownloader
{
    /// <summary>True when the downloader service is part of the app.</summary>
    bool IsDownloaderAvailable();

    /// <summary>The folder of the app's expansion files, or null when external storage is not available.</summary>
    string? GetExpansionFilePath();

    /// <summary>The main expansion file's path in <paramref name="expansionFilePath"/>, or null when it is not there.</summary>
    string? GetMainOBBPath(string expansionFilePath);

    /// <summary>Starts the download of the main expansion file.</summary>
    void FetchOBB();
}
