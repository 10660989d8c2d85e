/*
 * Pins down how GameVersion turns version texts into parts, a revision id and back, and how two
 * versions compare. The id is sub * 10000 + little and leaves out the apk part, so 1.2.3 gives
 * 20003 and 2.0.5 gives just 5. The parsing entry points differ in strictness, and the tests fix
 * what each returns for short, long, empty or malformed text.
 */
using Framework.Resources;

namespace Framework.Tests.Resources.Versions;

public class GameVersionTests
{
    [Theory]
    // text, apk, sub, little, revision id; null text fields mean "no version"
    [InlineData("1.2.3", 1, 2, 3, 20003)]
    [InlineData("2.0.5", 2, 0, 5, 5)]
    [InlineData("1.2.3.4", 1, 2, 3, 20003)]
    [InlineData("0.15.9999", 0, 15, 9999, 159999)]
    public void Texts_parse_into_parts_and_revision_ids(string text, int apk, int sub, int little, int svn)
    {
        var v = GameVersion.GetVersion(text)!;
        Assert.Equal((apk, sub, little, svn, text), (v.apkId, v.sub, v.little, v.svnId, v.versionStr));
    }

    [Theory]
    [InlineData("1.2")]
    [InlineData("")]
    [InlineData(null)]
    public void Too_few_parts_give_no_version(string? text) => Assert.Null(GameVersion.GetVersion(text));

    /// <summary>
    /// A letter raises a FormatException and a number beyond 32 bits an OverflowException;
    /// SystemException is the base that covers both.
    /// </summary>
    [Theory]
    [InlineData("1.x.3")]
    [InlineData("1.2.99999999999")]
    public void Malformed_parts_fail_with_a_format_error(string text) =>
        Assert.ThrowsAny<SystemException>(() => GameVersion.GetVersion(text));

    /// <summary>
    /// The id carries no apk part, yet the text needs one: 20003 gets 1, while 100000000, with a
    /// sub of 10000, gets 2. Id 0 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(20003, "1.2.3", 20003)]
    [InlineData(0, "1.0.1", 1)]
    [InlineData(1, "1.0.1", 1)]
    [InlineData(100000000, "2.10000.0", 100000000)]
    public void Revision_ids_format_back_to_texts(int id, string text, int svn)
    {
        var v = GameVersion.FormatSvnIdToStr(id);
        Assert.Equal((text, svn), (v.versionStr, v.svnId));
    }

    /// <summary>
    /// The apk part decides first: 2.0.0 beats 1.9.9 although its revision id 0 is below 90009.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.1.9", true, false, false)]
    [InlineData("2.0.0", "1.9.9", true, false, false)]
    [InlineData("1.2.3", "1.2.3", false, true, false)]
    [InlineData("1.2.3", "1.2.4", false, false, true)]
    public void Comparison_is_by_parts_and_ignores_the_text(string a, string b, bool greater, bool equal, bool less)
    {
        var va = GameVersion.GetVersion(a)!;
        var vb = GameVersion.GetVersion(b)!;
        Assert.Equal(greater, va > vb);
        Assert.Equal(equal, va == vb);
        Assert.Equal(!equal, va != vb);
        Assert.Equal(less, va < vb);
        Assert.Equal(less, GameVersion.IsNeedUpdateApk(va, vb));
    }

    /// <summary>
    /// Unlike GetVersion, which ignores a fourth part, Create answers it with zeros; empty text
    /// gives 1.0.0.
    /// </summary>
    [Fact]
    public void Create_and_parse_take_exactly_three_parts_else_zeros()
    {
        Assert.Equal((1, 0, 0), Parts(GameVersion.Create("")));
        Assert.Equal((4, 5, 6), Parts(GameVersion.Create("4.5.6")));
        Assert.Equal((0, 0, 0), Parts(GameVersion.Create("4.5.6.7")));
        var v = new GameVersion();
        Assert.False(GameVersion.ParseVersion("", ref v));
        Assert.True(GameVersion.ParseVersion("3.2.1", ref v));
        Assert.Equal((3, 2, 1), Parts(v));
        Assert.True(GameVersion.GetVersion("1.2.3")!.Equals(GameVersion.FormatSvnIdToStr(20003)));
    }

    private static (int, int, int) Parts(GameVersion v) => (v.apkId, v.sub, v.little);
}
