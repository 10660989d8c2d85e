/*
 * Checks GameOptions.Parse from both sides: a refused command line gives null and a reason, an
 * accepted one gives options and a null error. The usage text is checked for the environment
 * variable names.
 */
namespace Game.Tests;

public class GameOptionsTests
{
    /// <summary>
    /// "99999999999" is all digits but exceeds the int range, so it gets the upper-limit message
    /// and not the one for "zero". Only the start of each message is compared, so it may go on with
    /// more detail.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "zero" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames is at most 2147483647")]
    [InlineData(new[] { "--headless" }, "--headless needs --frames N")]
    [InlineData(new[] { "--headless", "--frames", "5", "--screenshot", "a.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--persistent" }, "--persistent needs a value")]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    public void A_bad_command_line_is_refused_with_its_reason(string[] args, string reason)
    {
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.StartsWith(reason, error);
    }

    [Fact]
    public void A_good_command_line_is_read()
    {
        var o = GameOptions.Parse(["--frames", "300", "--screenshot", "s.png", "--width", "720", "--height", "1280"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        // No option sets ScreenshotFrame here; it comes out as 300, equal to the frame count.
        Assert.Equal((300, "s.png", 720, 1280, 300), (o.Frames, o.ScreenshotPath, o.Width, o.Height, o.ScreenshotFrame));
    }

    [Fact]
    public void Help_lists_the_environment_variables_the_game_reads()
    {
        foreach (var name in new[] { "GAME_PERSISTENT_DIR", "GAME_CDN_PRIMARY", "GAME_CDN_BACKUP", "GAME_GEOIP_HOST" })
            Assert.Contains(name, GameOptions.Usage);
    }
}
