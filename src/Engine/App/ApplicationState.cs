using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;

namespace HostEngine;

/// <summary>Application-wide state of one world: platform, paths, frame settings, device answers, quit and URLs.</summary>
public sealed class ApplicationState
{
    private string? m_DeviceId;

    internal ApplicationState(EngineOptions options)
    {
        platform = options.Platform;
        dataPath = options.ResolveDataPath();
        streamingAssetsPath = options.ResolveStreamingAssetsPath();
        persistentDataPath = options.ResolvePersistentDataPath();
        temporaryCachePath = options.ResolveTemporaryCachePath();
        identifier = options.AppIdentifier;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Directory.CreateDirectory(persistentDataPath);
    }

    public RuntimePlatform platform { get; set; }
    public string dataPath { get; }
    public string streamingAssetsPath { get; }
    public string persistentDataPath { get; }
    public string temporaryCachePath { get; }
    public string identifier { get; }
    public int targetFrameRate { get; set; } = -1;
    public int vSyncCount { get; set; } = 1;
    public int sleepTimeout { get; set; } = -2;
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }
    public bool isFocused { get; internal set; } = true;
    public bool isPaused { get; internal set; }

    /// <summary>A fixed answer (the headless host's, or a test's); null asks the machine.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Fixed answer for tests; null reads the user's locale.</summary>
    public SystemLanguage? SystemLanguageOverride { get; set; }

    /// <summary>
    /// What opens an address, returning whether it opened: the window host plugs in the desktop's browser, the
    /// headless host a logger, tests a recorder. With none, nothing is started and the address is only logged.
    /// </summary>
    public Func<string, bool>? UrlOpener { get; set; }

    /// <summary>URLs handed to the browser, in order.</summary>
    public List<string> OpenedUrls { get; } = new();

    public bool QuitRequested { get; internal set; }

    public int UnloadUnusedAssetsRequests { get; internal set; }

    public event Action? UnloadUnusedAssetsRequested;

    public NetworkReachability internetReachability
    {
        get
        {
            if (ReachabilityOverride is { } fixedValue) return fixedValue;
            try
            {
                // The desktop counts any working network as Wi-Fi.
                return NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    public SystemLanguage systemLanguage => SystemLanguageOverride ?? LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>Overrides the device id (tests); null derives it from the machine.</summary>
    public string? DeviceUniqueIdentifierOverride { get; set; }

    public string deviceUniqueIdentifier => DeviceUniqueIdentifierOverride ?? (m_DeviceId ??= DeriveDeviceId());

    public void Quit() => QuitRequested = true;

    internal void RequestUnloadUnusedAssets()
    {
        UnloadUnusedAssetsRequests++;
        UnloadUnusedAssetsRequested?.Invoke();
    }

    /// <summary>
    /// Opens a web address in the browser, or a mail link in the mail program, through <see cref="UrlOpener"/>.
    /// Only http, https and mailto are opened.
    /// </summary>
    public bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Debug.LogError($"Application.OpenURL: refused \"{url}\": only http, https and mailto addresses are opened");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (UrlOpener is not null) return UrlOpener(uri.AbsoluteUri);
        Debug.LogWarning($"Application.OpenURL: no browser in this host, {uri.AbsoluteUri} not opened");
        return false;
    }

    internal static SystemLanguage LanguageOf(CultureInfo culture)
    {
        if (culture.Name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            return culture.Name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || culture.Name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }
        var english = culture.TwoLetterISOLanguageName == "iv" ? "en" : culture.TwoLetterISOLanguageName;
        return english switch
        {
            "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch, "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French, "de" => SystemLanguage.German, "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish, "it" => SystemLanguage.Italian, "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean, "pt" => SystemLanguage.Portuguese, "ru" => SystemLanguage.Russian,
            "pl" => SystemLanguage.Polish, "tr" => SystemLanguage.Turkish, "fi" => SystemLanguage.Finnish,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian, "th" => SystemLanguage.Thai, "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    private string DeriveDeviceId()
    {
        // Like a phone's id: stable for the machine, 32 hex digits.
        string seed;
        try
        {
            seed = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : string.Empty;
        }
        catch (IOException)
        {
            seed = string.Empty;
        }
        if (seed.Length == 0)
        {
            var file = Path.Combine(persistentDataPath, "device-id");
            if (File.Exists(file)) seed = File.ReadAllText(file).Trim();
            if (seed.Length == 0)
            {
                seed = Guid.NewGuid().ToString("N");
                File.WriteAllText(file, seed);
            }
        }
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(seed + "|" + identifier))).ToLowerInvariant();
    }
}
