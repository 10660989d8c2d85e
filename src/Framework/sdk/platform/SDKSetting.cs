using System.Globalization;
using System.Text.Json;
using Framework.Core;
using Framework.Resources;
using HostEngine;

namespace Velbrook;

/// <summary>
/// The SDK settings of the packaged file "sdksetting.json": per environment key ("dev", "preview", "publish",
/// "sandbox", or a QA server's SDK environment) the game id and key. The file is checked when read: a missing
/// or malformed file, or an entry without a numeric "game_id" and a "game_key", is logged and not used.
/// Two top-level lists name what scripts may open outside the game: "allowed_schemes" (URL schemes such as
/// "fb") and "allowed_packages" (app package names); without them nothing is allowed.
/// </summary>
public class SDKSetting
{
    public const string FileName = "sdksetting.json";
    public const string LogPrefix = "SDKSetting: ";

    private static readonly PerRun<SDKSetting> s_Inst = new(() => new SDKSetting());

    public static SDKSetting Inst => s_Inst.Value;

    public const string AllowedSchemesKey = "allowed_schemes";
    public const string AllowedPackagesKey = "allowed_packages";

    public Dictionary<string, Dictionary<string, string>>? DictSdkInfo;

    private HashSet<string> m_AllowedSchemes = new(StringComparer.OrdinalIgnoreCase);
    private HashSet<string> m_AllowedPackages = new(StringComparer.Ordinal);

    /// <summary>URL schemes scripts may open (compared without case); empty until the file is read.</summary>
    public IReadOnlySet<string> AllowedSchemes
    {
        get
        {
            LoadSDKSetting();
            return m_AllowedSchemes;
        }
    }

    /// <summary>App packages scripts may open; empty until the file is read.</summary>
    public IReadOnlySet<string> AllowedPackages
    {
        get
        {
            LoadSDKSetting();
            return m_AllowedPackages;
        }
    }

    private bool m_ReportedMissing;

    /// <summary>The environment key the build asks the settings for.</summary>
    public static string GetSDKEnvKey() => EnvKey(log: true);

    /// <summary>The same without the log line, for the check made before each analytics record.</summary>
    internal static string EnvKey(bool log)
    {
        if (Framework.Core.Utils.isEditorMode) return "dev";
        if (GlobalGameSet.defaultMode == GlobalGameSet.releasePreviewMode)
        {
            if (log) Debug.Log("GetSDKEnvKey: " + GlobalGameSet.releasePreviewMode);
            return GlobalGameSet.isSandBox ? "sandbox" : "preview";
        }
        if (GlobalGameSet.defaultMode == GlobalGameSet.releaseMode)
        {
            if (log) Debug.Log("GetSDKEnvKey: " + GlobalGameSet.releaseMode);
            return GlobalGameSet.isSandBox ? "sandbox" : "publish";
        }
        return "dev";
    }

    /// <summary>Reads the file once; false (with a log line) when it is missing or malformed, and a later call tries again.</summary>
    public bool LoadSDKSetting()
    {
        if (DictSdkInfo is not null) return true;
        string path = Path.Combine(PathManager.fileListSrcPath, FileName);
        string text = LoadFileUtils.LoadPersistOrStreamingAssetsFile(path);
        if (string.IsNullOrWhiteSpace(text))
        {
            // Only the SDK's initialisation needs the file, and it reports its absence as an error; the
            // analytics that run before it go out with the built-in game id.
            if (!m_ReportedMissing) Debug.LogWarning(LogPrefix + "the packaged " + FileName + " is missing or empty");
            m_ReportedMissing = true;
            return false;
        }
        try
        {
            var (entries, schemes, packages) = Parse(text);
            m_AllowedSchemes = schemes;
            m_AllowedPackages = packages;
            DictSdkInfo = entries;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            Debug.LogError(LogPrefix + FileName + " is malformed: " + ex.Message);
            return false;
        }
    }

    /// <summary>The entry of an environment key, or null (logged) when there is none or it is unusable.</summary>
    public Dictionary<string, string>? GetSDKSetting(string envKey)
    {
        if (DictSdkInfo is null || !DictSdkInfo.TryGetValue(envKey, out var entry))
        {
            Debug.LogError(LogPrefix + "no entry for the environment '" + envKey + "'");
            return null;
        }
        if (!entry.TryGetValue("game_id", out var id) || !int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _)
            || !entry.TryGetValue("game_key", out var key) || string.IsNullOrEmpty(key))
        {
            Debug.LogError(LogPrefix + "the entry '" + envKey + "' needs a numeric game_id and a game_key");
            return null;
        }
        return entry;
    }

    private static (Dictionary<string, Dictionary<string, string>>, HashSet<string>, HashSet<string>) Parse(string text)
    {
        var schemes = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var packages = new HashSet<string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var env in doc.RootElement.EnumerateObject())
        {
            if (env.Name is AllowedSchemesKey or AllowedPackagesKey)
            {
                ReadList(env, env.Name == AllowedSchemesKey ? schemes : packages);
                continue;
            }
            if (env.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"'{env.Name}' is not an object");
            var entry = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in env.Value.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"'{env.Name}.{p.Name}' is not a text");
                entry[p.Name] = p.Value.GetString()!;
            }
            result[env.Name] = entry;
        }
        return (result, schemes, packages);
    }

    private static void ReadList(JsonProperty list, HashSet<string> into)
    {
        if (list.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"'{list.Name}' is not a list");
        foreach (var item in list.Value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.GetString())) throw new FormatException($"'{list.Name}' holds an item that is not a text");
            into.Add(item.GetString()!.Trim());
        }
    }
}
