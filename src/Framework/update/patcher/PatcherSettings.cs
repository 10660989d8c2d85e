namespace Framework.Update;

/// <summary>Build settings of the content downloads; a new <see cref="Dizazo"/> starts from these values.</summary>
public static class PatcherSettings
{
    /// <summary>Stall window of all content downloads, in seconds: a download that moves at most <see cref="MinTimeoutDownloadBytes"/> within it is cut.</summary>
    public static float DownloadFileTimeout = 8.0f;

    public static ulong MinTimeoutDownloadBytes = 5;
}
