using Framework.Core;
using Framework.Resources;
using HostEngine;

namespace Framework.UI;

/// <summary>
/// The language table of the framework's own screens (launcher, patch dialogs, download panel), which run before
/// the scripts exist. Loaded once at boot from the packaged "Languages.txt": language code → key → text. A key
/// missing in the current language falls back to English; a key missing in both shows as "LANG=KEY".
/// </summary>
public static class CSLocalize
{
    public const string FileName = "Languages.txt";
    public const string FallbackLanguage = "EN";

    /// <summary>Language code → key → text; null until loaded, and while the file is missing, empty or unreadable.</summary>
    public static Dictionary<string, Dictionary<string, string>>? dictLocalize;

    public static void LoadLocalizeData()
    {
        var path = Path.Combine(PathManager.fileListSrcPath, FileName);
        var text = LoadFileUtils.LoadPersistOrStreamingAssetsFile(path);
        if (string.IsNullOrEmpty(text)) return;
        var table = Parse(text);
        if (table is null)
        {
            Debug.LogError("CSLocalize: " + FileName + " is not a JSON object of languages; the framework's texts show their keys");
            return;
        }
        dictLocalize = table;
    }

    /// <summary>The table of a language file's text; null when the text is not a JSON object. Non-text values are left out.</summary>
    internal static Dictionary<string, Dictionary<string, string>>? Parse(string text)
    {
        if (!JsonReader.TryRead(text, out var root) || root is not Dictionary<string, object?> languages) return null;
        var table = new Dictionary<string, Dictionary<string, string>>(languages.Count);
        foreach (var (language, value) in languages)
        {
            if (value is not Dictionary<string, object?> entries) continue;
            var texts = new Dictionary<string, string>(entries.Count);
            foreach (var (key, entry) in entries)
            {
                if (entry is string s) texts[key] = s;
            }
            table[language] = texts;
        }
        return table;
    }

    public static bool GetLocalize(string language, string key, out string? value)
    {
        value = null;
        if (dictLocalize is null || language is null || key is null) return false;
        if (!dictLocalize.TryGetValue(language, out var texts) || !texts.TryGetValue(key, out var text)) return false;
        value = text;
        return true;
    }

    /// <summary>The text of a key in the current language (read at each call, so a switch applies at once).</summary>
    public static string Localize(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var language = UserDataUtil.Language;
        if (GetLocalize(language, key, out var text)) return text!;
        if (GetLocalize(FallbackLanguage, key, out text)) return text!;
        return string.Format("{0}={1}", language, key);
    }
}
