namespace Framework.Update;

/// <summary>Build settings of the content downloads; a new <see cref="Dizazo"/> starts from these values.</summary>
public static class PatcherSettings
{
    /// <summary>Stall window of all content downloads, in seconds: a download that moves at most <see cref="MinTimeoutDownloadBytes"/> within it is cut.</summary>
    public static float DownloadFileTimeout = 8.0f;

    public static ulong MinTimeoutDownloadBytes = 5;

    /// <summary>
    /// The publisher's public key (ECDSA P-256, SubjectPublicKeyInfo in base64, or the same as PEM) that signs
    /// "patch.json". The patch builder's key tool prints the value for a new key.
    /// </summary>
    public static string PatchListPublicKey =
        "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEmTSYdduCaOsgLPWa8EkBlz8jEF7IS+GM15+iYodiqK36PllpLK6WBV8bRhq4iXUBZczNd4jQwa5xX8sqlUKGCA==";
}
