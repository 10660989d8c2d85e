using System.Text.Json;

namespace HostDevice.Ads;

/// <summary>
/// What the stand-in ad and cross-promotion SDKs do, read from a JSON file a tester names (the environment
/// variable GAME_AD_CONFIG) or set by tests. Units not listed behave as <see cref="DefaultUnit"/>.
/// </summary>
public sealed class AdStandInConfig
{
    public const string EnvironmentVariable = "GAME_AD_CONFIG";

    private static readonly JsonSerializerOptions s_Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Density: dp to pixels for banners.</summary>
    public float Density { get; set; } = 1f;

    public int InitDelayMs { get; set; }

    /// <summary>What getConsentStatus answers (0 unknown, 1 not required, 2 required).</summary>
    public int ConsentStatus { get; set; } = 2;

    /// <summary>Headless mode: the consent button pressed ("consent", "deny" or "partial").</summary>
    public string ConsentChoice { get; set; } = "consent";

    /// <summary>Seconds before an interstitial's close button works.</summary>
    public float InterstitialCloseSeconds { get; set; } = 2f;

    /// <summary>Length of a rewarded ad's countdown.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Headless mode: whether the player watches rewarded ads to the end.</summary>
    public bool HeadlessWatchToEnd { get; set; } = true;

    public Dictionary<string, string> RemoteConfig { get; set; } = new();

    public AdUnitConfig DefaultUnit { get; set; } = new();

    public Dictionary<string, AdUnitConfig> Units { get; set; } = new(StringComparer.Ordinal);

    public CrossPromotionConfig CrossPromotion { get; set; } = new();

    public AdUnitConfig Unit(string? adUnitId) =>
        adUnitId is not null && Units.TryGetValue(adUnitId, out var unit) ? unit : DefaultUnit;

    /// <summary>Reads a configuration; throws <see cref="InvalidDataException"/> with the reason when it is not valid.</summary>
    public static AdStandInConfig Parse(string json)
    {
        AdStandInConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<AdStandInConfig>(json, s_Json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("ad stand-in configuration: " + ex.Message, ex);
        }
        if (config is null) throw new InvalidDataException("ad stand-in configuration: empty");
        if (config.Density <= 0 || float.IsNaN(config.Density)) throw new InvalidDataException("ad stand-in configuration: density must be above 0");
        if (config.InitDelayMs < 0 || config.DefaultUnit.LatencyMs < 0 || config.Units.Values.Any(u => u is null || u.LatencyMs < 0))
            throw new InvalidDataException("ad stand-in configuration: delays cannot be negative");
        if (config.RewardedSeconds < 0 || config.InterstitialCloseSeconds < 0)
            throw new InvalidDataException("ad stand-in configuration: times cannot be negative");
        config.Units = new Dictionary<string, AdUnitConfig>(config.Units, StringComparer.Ordinal);
        return config;
    }

    /// <summary>The file named by GAME_AD_CONFIG, else the defaults; a bad file is logged and the defaults used.</summary>
    public static AdStandInConfig FromEnvironment() => FromFile(Environment.GetEnvironmentVariable(EnvironmentVariable));

    /// <summary>The file, else the defaults; a bad file is logged and the defaults used.</summary>
    public static AdStandInConfig FromFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) return new AdStandInConfig();
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            HostEngine.Debug.LogError("CorvaneAdSdk: " + path + ": " + ex.Message + "; the defaults are used");
            return new AdStandInConfig();
        }
    }
}
