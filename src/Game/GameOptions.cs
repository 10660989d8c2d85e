/*
 * Turns the argument list into a GameOptions object, or into null with an error text for the
 * caller to print. Parse walks the arguments once, and TakeValue and TakePositive move its index
 * past each value they consume. Rules that involve two options are tested after the loop, so the
 * order of the options does not matter. The environment variables are only described in the usage
 * text; this class reads none of them.
 */
using System.Globalization;

namespace Game;

/// <summary>The command line of the game.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// The usage text spells this number out as "frame 120", so a change here has to be made there
    /// too.
    /// </summary>
    public const int DefaultScreenshotFrame = 120;

    /// <summary>
    /// Plain text without interpolation: the window defaults it names are set in Program.Run and
    /// must be kept in step by hand.
    /// </summary>
    public const string Usage =
        """
        usage: Game [options]
          --frames N         stop after N frames
          --screenshot PATH  write a PNG of the last frame (with --frames) or of frame 120
          --headless         run without a window, 1/60 s per frame (needs --frames)
          --width W          window width in pixels (default 1280)
          --height H         window height in pixels (default 720)
          --persistent DIR   folder for persistent data (default: the user's data folder)
          --help             show this text

        environment:
          GAME_PERSISTENT_DIR    folder for persistent data when --persistent is not given
          GAME_CDN_PRIMARY       primary content host (https, or http on a loopback address)
          GAME_CDN_BACKUP        backup content host (same rule)
          GAME_GEOIP_HOST        country-by-address service
          GAME_GEOIP_SALT        token salt of that service
          GAME_SUPPORT_MAIL      address of the support mail link
          GAME_DEV_DOWNLOAD_URL  download page that debug builds open for a forced update
          XDG_DATA_HOME          base of the default persistent folder (~/.local/share when unset)

        Ctrl+C or SIGTERM quits the way closing the window does (preferences saved).
        """;

    /// <summary>
    /// Null means the run has no frame limit; a parsed value is at least 1.
    /// </summary>
    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// Null when not given, which leaves the default to the caller; the same holds for the height.
    /// </summary>
    public int? Width { get; private set; }

    public int? Height { get; private set; }

    public string? PersistentPath { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>The frame whose picture is written: the last one when the run is bounded, else frame 120.</summary>
    public int ScreenshotFrame => Frames ?? DefaultScreenshotFrame;

    /// <summary>Reads the arguments; on a bad command line returns null with the reason in <paramref name="error"/>.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        // A repeated option overwrites the earlier one, so "--frames 10 --frames 20" gives 20.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on after this, so "--help --bogus" is still reported as an
                    // unknown option.
                    o.ShowHelp = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    if (!TakePositive(args, ref i, arg, out var frames, out error)) return null;
                    o.Frames = frames;
                    break;
                case "--width":
                    if (!TakePositive(args, ref i, arg, out var width, out error)) return null;
                    o.Width = width;
                    break;
                case "--height":
                    if (!TakePositive(args, ref i, arg, out var height, out error)) return null;
                    o.Height = height;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, arg, out var shot, out error)) return null;
                    o.ScreenshotPath = shot;
                    break;
                case "--persistent":
                    if (!TakeValue(args, ref i, arg, out var dir, out error)) return null;
                    o.PersistentPath = dir;
                    break;
                default:
                    // There are no positional arguments, so a bare word such as "level1" ends up
                    // here as well.
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        // Returns before the combination rules, so "--help --headless" shows the help instead of
        // complaining about missing frames.
        if (o.ShowHelp) return o;
        if (o.Headless && o.Frames is null)
        {
            error = "--headless needs --frames N (a headless run has no window to close)";
            return null;
        }
        if (o.Headless && o.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; a headless run draws nothing (drop --headless, e.g. under xvfb-run)";
            return null;
        }
        return o;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string? error)
    {
        value = string.Empty;
        error = null;
        // A following option is not taken as a value: "--screenshot --headless" reports a missing
        // value rather than writing to a file named "--headless". A single dash passes, so "-5"
        // gets through here and is refused by TakePositive.
        if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{name} needs a value";
            return false;
        }
        // Leaves the index on the value itself; the loop's own increment then steps to the next
        // option.
        value = args[++i];
        return true;
    }

    private static bool TakePositive(IReadOnlyList<string> args, ref int i, string name, out int value, out string? error)
    {
        value = 0;
        if (!TakeValue(args, ref i, name, out var text, out error)) return false;
        // Digits alone that still do not parse can only be too large, so "2147483648" gets the
        // message about the limit instead of being called no whole number. The length test is
        // there because All is true for an empty text.
        if (text.Length > 0 && text.All(char.IsAsciiDigit) && !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value))
        {
            error = $"{name} is at most {int.MaxValue}, got '{text}'";
            return false;
        }
        // NumberStyles.None allows no sign, blank or decimal point, so "+5", "1.5" and "12a" fail
        // to parse, while "0" parses and is stopped by the range test.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value <= 0)
        {
            error = $"{name} needs a positive whole number, got '{text}'";
            return false;
        }
        return true;
    }
}
