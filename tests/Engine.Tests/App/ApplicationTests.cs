/*
 * Checks which addresses Application.OpenURL hands on, which SystemLanguage a culture maps to, and
 * that the device id repeats. The URL and device tests create a TestWorld first; the language test
 * calls ApplicationState.LanguageOf directly and needs none.
 */
namespace HostEngine.Tests.App;

public class ApplicationTests
{
    [Theory]
    [InlineData("https://store.example/app?id=1", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("mailto:support@example.org?subject=I%20can't%20log%20in", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("not a url; rm -rf /", false)]
    [InlineData("", false)]
    public void OpenURL_opens_only_web_and_mail_addresses(string url, bool opened)
    {
        using var t = new TestWorld();
        var seen = new List<string>();
        t.World.App.UrlOpener = u => { seen.Add(u); return true; };
        using var log = new LogCapture();
        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        if (!opened) Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("Application.OpenURL: refused"));
    }

    [Theory]
    [InlineData("da-DK", SystemLanguage.Danish)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("it-IT", SystemLanguage.Italian)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("", SystemLanguage.English)]
    public void System_language_follows_the_culture(string culture, SystemLanguage expected)
    {
        // zh-CN and zh-TW share the language code zh, so that code alone cannot decide the result.
        Assert.Equal(expected, ApplicationState.LanguageOf(new System.Globalization.CultureInfo(culture)));
    }

    [Fact]
    public void Device_id_is_stable_and_long_enough_for_a_twenty_character_prefix()
    {
        using var t = new TestWorld();
        var id = SystemInfo.deviceUniqueIdentifier;
        // Thirty-two characters leave room for a caller that cuts off the first twenty.
        Assert.Equal(32, id.Length);
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
    }
}
