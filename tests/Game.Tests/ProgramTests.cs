/*
 * Starts the built game through GameProcess, waits for its exit and judges it by exit code, error
 * output and files left behind. Each test works in its own temporary folder, deleted afterwards. A
 * run that outlasts the limit is killed and fails by TimeoutException.
 */
namespace Game.Tests;

/// <summary>The game as a desktop program: how it starts, refuses and stops, seen from the shell.</summary>
public class ProgramTests : IDisposable
{
    private const int SIGINT = 2;
    private const int SIGTERM = 15;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string m_Dir = Directory.CreateTempSubdirectory("game-program-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    /// <summary>
    /// "a-file" is written as a plain file, so neither it nor a path below it can be a folder. The
    /// flag chooses whether the path is passed by environment variable or by option.
    /// </summary>
    public static TheoryData<string, bool> UnusableFolders => new()
    {
        { "a-file", false },
        { "a-file/below", false },
        { "a-file", true },
        { "a-file/below", true },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_persistent_folder_ends_with_one_line_and_exit_code_2(string relative, bool fromEnvironment)
    {
        File.WriteAllText(Path.Combine(m_Dir, "a-file"), "not a folder");
        var folder = Path.Combine(m_Dir, relative);
        string[] args = fromEnvironment ? ["--headless", "--frames", "5"] : ["--headless", "--frames", "5", "--persistent", folder];
        // Null leaves the variable out of the child's environment, so a value inherited from the
        // test run cannot take part in the option case.
        using var game = GameProcess.Start(args, new Dictionary<string, string?> { ["GAME_PERSISTENT_DIR"] = fromEnvironment ? folder : null });

        var (code, _, err) = game.Wait(Limit);

        Assert.Equal(2, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Game: the persistent folder '{folder}' cannot be used", line);
    }

    [Theory]
    [InlineData(SIGTERM, "SIGTERM")]
    [InlineData(SIGINT, "SIGINT")]
    public void A_signal_quits_in_order_and_saves_the_preferences(int signal, string name)
    {
        var persistent = Path.Combine(m_Dir, "data");
        using var game = GameProcess.Start(["--headless", "--frames", "100000", "--persistent", persistent]);
        // The signal goes out only after this text has appeared, so the game is known to be past
        // its first start-up steps.
        game.WaitForOutput("I18N:", Limit);

        game.Signal(signal);
        var (code, _, err) = game.Wait(Limit);

        Assert.Equal(0, code);
        Assert.Contains($"Game: {name} received, quitting", err);
        Assert.True(File.Exists(Path.Combine(persistent, "prefs.json")), "the preferences were not saved");
    }

    [Fact]
    public void Without_a_display_the_window_run_says_how_to_run_instead()
    {
        // GameProcess.Start removes DISPLAY, so leaving out --headless is enough to reach the case
        // without a display.
        using var game = GameProcess.Start(["--frames", "5", "--persistent", Path.Combine(m_Dir, "data")]);

        var (code, _, err) = game.Wait(Limit);

        Assert.Equal(1, code);
        Assert.Contains("--headless", err);
        Assert.Contains("xvfb-run", err);
    }
}
