namespace HostEngine;

/// <summary>Where the engine finds and keeps files, and what it reports about the device. Everything is overridable.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder name under the user's data folder for persistent data.</summary>
    public string AppIdentifier { get; init; } = "app";

    /// <summary>The application data path (the folder the executable runs from).</summary>
    public string? DataPath { get; init; }

    /// <summary>Packaged assets shipped beside the executable.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>Per-user data that survives restarts.</summary>
    public string? PersistentDataPath { get; init; }

    public string? TemporaryCachePath { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Most characters of key and value one preference may hold; longer ones are refused.</summary>
    public int PreferenceEntryLimit { get; init; } = PreferenceStore.DefaultMaxEntryLength;

    /// <summary>Most characters all preferences together may hold; a change past it is refused.</summary>
    public int PreferenceStoreLimit { get; init; } = PreferenceStore.DefaultMaxStoreLength;

    internal string ResolveDataPath() => DataPath ?? AppContext.BaseDirectory.TrimEnd('/');

    internal string ResolveStreamingAssetsPath() => StreamingAssetsPath ?? Path.Combine(ResolveDataPath(), "StreamingAssets");

    /// <summary>The persistent folder this run uses: the option, else $GAME_PERSISTENT_DIR, else the user's data folder.</summary>
    public string ResolvePersistentDataPath()
    {
        if (PersistentDataPath is not null) return PersistentDataPath;
        var overridden = Environment.GetEnvironmentVariable("GAME_PERSISTENT_DIR");
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, AppIdentifier);
    }

    internal string ResolveTemporaryCachePath() => TemporaryCachePath ?? Path.Combine(Path.GetTempPath(), AppIdentifier);
}
