/*
 * Checks CSLocalize, which loads a JSON table of languages and looks texts up by key. Package puts
 * a file, or none, where the loader reads it; a case then calls LoadLocalizeData, picks a language
 * through UserDataUtil and compares lookups. One group runs over the packaged table and checks it
 * for completeness, the others use a small fixture or broken input. The loaded table and the
 * current language are static, so the constructor and Dispose reset them around each case.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Framework.Core;
using Framework.UI;
using HostEngine;

namespace Framework.Tests.UI.Localize;

public sealed class CSLocalizeTests : IDisposable
{
    /// <summary>Every key the framework's own screens look up.</summary>
    public static readonly string[] FrameworkKeys =
    [
        "OK", "CANCEL", "CANCEL_LOWER", "NOTICE", "BTN_RESTART", "BTN_UPDATE", "BTN_NOT_NOW", "BTN_QUIT", "BTN_STAY",
        "PATCH_REPAIR", "PATCH_WND_BTN_EXIT", "QUIT_GAME_TIPS", "ENGINE_VER", "RES_VER", "PLAYER_ID", "NEW_UPDATE",
        "FORCE_UPDATE_CNT", "DIZAZO_NETWORK_BAD", "DIZAZO_MUST_BE_PATCH", "LAUNCH_PATCH_NEED_DOWNLOAD_MB",
        "LAUNCH_PATCH_DOWNLOADING_PATCH", "LAUNCH_PATCH_APPLYING_PATCH", "MAP_CHAPTER", "DOWNLOADING", "MAP_PATCH_NET_TIPS",
        "MAP_PATCH_UPDATE_TO_LATEST", "MAP_PATCH_RESTART_TIPS", "MAP_PATCH_DOWNLOADING_PATCH", "LAUNCH_NOT_ENOUGH_SPACE",
        "LAUNCH_PATCH_APPLYING_PATCH_FAILED", "LAUNCH_PATCH_CHECKING_HOTUPDATE", "LAUNCH_PATCH_CHECKING_UPDATE",
        "LAUNCH_PATCH_DOWNLOADING_PATCH_FAILED", "LAUNCH_PATCH_ERTERING_GAME", "LAUNCH_PATCH_PREPARING_DATA",
        "LAUNCH_PATCH_RESTART_GAME",
    ];

    /// <summary>
    /// Each code becomes one run of the packaged table check. A language added to the table is not
    /// checked until its code is listed here.
    /// </summary>
    public static readonly TheoryData<string> Languages = new() { "EN", "DE", "ES", "FR", "NL", "DA", "SV", "ZH" };

    /// <summary>
    /// The gaps matter: DE lacks ONLY_EN, so English has to step in, NUMBER is not a string, and
    /// there is no IT block at all.
    /// </summary>
    private const string Fixture = """
        {
          "EN": { "BTN_UPDATE": "Update", "OK": "OK", "ONLY_EN": "English only" },
          "DE": { "BTN_UPDATE": "Aktualisieren", "NUMBER": 5 },
          "ZH": { "BTN_UPDATE": "更新" }
        }
        """;

    /// <summary>
    /// Field initialisers run in order, so the language is saved before the world is set up.
    /// </summary>
    private readonly string m_SavedLanguage = UserDataUtil.language;
    private readonly FrameworkWorld m_World = new();

    /// <summary>
    /// Drops a table left by an earlier user of the static field, so a case that expects no table
    /// cannot pass or fail because of it.
    /// </summary>
    public CSLocalizeTests() => CSLocalize.dictLocalize = null;

    public void Dispose()
    {
        CSLocalize.dictLocalize = null;
        UserDataUtil.language = m_SavedLanguage;
        m_World.Dispose();
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file. Four levels up from this folder
    /// is the repository root, so a caller at another depth must pass a path itself or it gets the
    /// wrong file.
    /// </summary>
    public static string PackagedTablePath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../../src/Game/StreamingAssets/Languages.txt"));

    private static void Package(string? text)
    {
        // Needed for the delete as well: File.Delete ignores a missing file but throws when the
        // folder is missing.
        Directory.CreateDirectory(Application.streamingAssetsPath);
        var path = Path.Combine(Application.streamingAssetsPath, CSLocalize.FileName);
        // Null means no file at all, whereas an empty string writes a file of zero length.
        if (text is null) File.Delete(path);
        else File.WriteAllText(path, text);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_packaged_table_has_every_framework_key_in_every_language_with_the_placeholders_of_english(string language)
    {
        Package(File.ReadAllText(PackagedTablePath()));
        CSLocalize.LoadLocalizeData();
        UserDataUtil.language = language;
        Assert.NotNull(CSLocalize.dictLocalize);
        // Captures only the index, so "{0:F1}" and "{0}" both count as 0 and a language may format
        // a number its own way.
        var placeholders = new Regex(@"\{(\d)[^}]*\}");
        // Besides being present, each text must survive string.Format with two arguments: a {2} or
        // a stray brace throws and fails the run.
        foreach (var key in FrameworkKeys)
        {
            Assert.True(CSLocalize.GetLocalize(language, key, out var text), $"{language} lacks {key}");
            Assert.False(string.IsNullOrWhiteSpace(text), $"{language} {key} is empty");
            Assert.Equal(text, CSLocalize.Localize(key));
            CSLocalize.GetLocalize("EN", key, out var english);
            // Repeats are removed and the indexes sorted, because a translation may reorder
            // placeholders or use one twice.
            var want = placeholders.Matches(english!).Select(m => m.Groups[1].Value).Distinct().Order();
            var got = placeholders.Matches(text!).Select(m => m.Groups[1].Value).Distinct().Order();
            Assert.True(want.SequenceEqual(got), $"{language} {key}: placeholders differ from English");
            // The calling screens fill the placeholders in with numbers and texts.
            _ = string.Format(CultureInfo.InvariantCulture, text!, 12.5f, 40f);
        }
        // The translations are translations: no language but English shows the English dialog texts.
        if (language != "EN") Assert.NotEqual(Text("EN", "QUIT_GAME_TIPS"), CSLocalize.Localize("QUIT_GAME_TIPS"));
    }

    private static string Text(string language, string key) => CSLocalize.GetLocalize(language, key, out var t) ? t! : "";

    /// <summary>
    /// IT has no block, so OK comes from English. NUMBER holds 5, which does not count as a text,
    /// and English lacks the key, so "DE=NUMBER" is shown. An empty or null key gives an empty text
    /// and not "DE=".
    /// </summary>
    [Theory]
    // current language, key, text
    [InlineData("DE", "BTN_UPDATE", "Aktualisieren")]
    [InlineData("ZH", "BTN_UPDATE", "更新")]
    [InlineData("DE", "ONLY_EN", "English only")]
    [InlineData("IT", "OK", "OK")]
    [InlineData("DE", "MISSING_KEY", "DE=MISSING_KEY")]
    [InlineData("DE", "NUMBER", "DE=NUMBER")]
    [InlineData("DE", "", "")]
    [InlineData("DE", null, "")]
    public void Localize_takes_the_current_language_then_english_then_shows_the_key(string language, string? key, string expected)
    {
        Package(Fixture);
        CSLocalize.LoadLocalizeData();
        UserDataUtil.language = language;
        Assert.Equal(expected, CSLocalize.Localize(key));
    }

    /// <summary>
    /// A missing or empty file is accepted quietly. Logged as errors are cut-off JSON, a root that
    /// is not an object, and escapes for half a surrogate pair, once in a value and once in a key.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("{ \"EN\": { \"OK\": ", true)]
    [InlineData("[\"EN\"]", true)]
    [InlineData("{ \"EN\": { \"OK\": \"\\ud800\" } }", true)]
    [InlineData("{ \"EN\": { \"\\udfff\": \"OK\" } }", true)]
    public void A_missing_empty_or_broken_file_leaves_no_table_and_every_text_shows_its_key(string? file, bool logged)
    {
        Package(file);
        using var log = new LogCapture();
        CSLocalize.LoadLocalizeData();
        UserDataUtil.language = "DE";
        Assert.Null(CSLocalize.dictLocalize);
        Assert.Equal("DE=BTN_UPDATE", CSLocalize.Localize("BTN_UPDATE"));
        Assert.False(CSLocalize.GetLocalize("EN", "OK", out var none));
        Assert.Null(none);
        // Compares in both directions: broken input must log an error, and missing or empty input
        // must not.
        Assert.Equal(logged, log.Lines.Any(l => l.Type == LogType.Error && l.Text.StartsWith("CSLocalize:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_language_switch_applies_to_the_next_lookup()
    {
        Package(File.ReadAllText(PackagedTablePath()));
        CSLocalize.LoadLocalizeData();
        // Set through the Language property, which also stores the code in PlayerPrefs, as the
        // last assert checks. The table is not loaded again between switches, so each lookup has
        // to read the current language itself.
        UserDataUtil.Language = "EN";
        Assert.Equal("Update", CSLocalize.Localize("BTN_UPDATE"));
        UserDataUtil.Language = "DE";
        Assert.Equal("Aktualisieren", CSLocalize.Localize("BTN_UPDATE"));
        UserDataUtil.Language = "ZH";
        Assert.Equal("更新", CSLocalize.Localize("BTN_UPDATE"));
        Assert.Equal("ZH", PlayerPrefs.GetString(LocalPrefs.Language_Key));
    }
}
