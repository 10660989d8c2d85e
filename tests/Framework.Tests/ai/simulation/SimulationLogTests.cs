/*
 * Checks the text files that simulation runs write below RunCardTools.OutputRoot. PveRunHandle has
 * a file for each kind of line, while PvpRunHandle and PvpRunHandle2 write one csv from lines that
 * Lua passes to RunCardTools.AddContext. A run goes from InitDir through its lines to EndWrite,
 * after which the files are complete and can be read. RunCardTools keeps its state in statics, so
 * the constructor points the root into the test world's folder and Dispose ends a loop left open
 * and clears the root.
 */
using System.Text;
using Framework.AI;
using Framework.App;
using Framework.Tests.Storage;
using HostEngine;
using Velbrook.IBOXDB;

namespace Framework.Tests.AI.Simulation;

public sealed class SimulationLogTests : IDisposable
{
    private readonly StorageWorld m_S = new();
    private readonly LuaEnv m_Env;
    private readonly string m_Root;

    public SimulationLogTests()
    {
        // The folder is only named here, not created, so a test can tell from its existence
        // whether anything was written.
        m_Root = Path.Combine(m_S.Fw.Dir, "cwd");
        RunCardTools.OutputRoot = m_Root;
        m_Env = XLuaManager.Instance.CreateLuaEnv();
    }

    public void Dispose()
    {
        // A test that failed midway can leave a writer loop in the static state, so the loop is
        // ended before the root, the Lua state and the world go.
        RunCardTools.EndLoop(null);
        RunCardTools.OutputRoot = null!;
        XLuaManager.Instance.m_luaEnv = null;
        m_Env.Dispose();
        m_S.Dispose();
    }

    /// <summary>
    /// Steps a frame before returning, so that start-up work done in the component's first frame is
    /// over when the test uses it.
    /// </summary>
    private T Add<T>()
        where T : Component, new()
    {
        var c = new GameObject(typeof(T).Name).AddComponent<T>();
        m_S.Fw.Step();
        return c;
    }

    /// <summary>
    /// Reads raw bytes because File.ReadAllText would swallow a byte-order mark without a word.
    /// </summary>
    private static string Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB, "no byte-order mark");
        return Encoding.UTF8.GetString(bytes);
    }

    [Fact]
    public void A_pve_run_writes_each_kind_of_line_to_its_own_file_in_the_runs_folder()
    {
        var pve = Add<PveRunHandle>();
        Assert.Equal(Path.Combine(m_Root, "__Output", "PveRun"), pve.outputPath);
        // The third argument goes to the end of the folder name and the fourth before it: 1, 2,
        // 10, 7 gives 1_2_7_x10. Only the round files carry the x10 part; the others stop at
        // 1_2_7.
        pve.InitDir(1, 2, 10, 7);
        string dir = Path.Combine(m_Root, "__Output", "PveRun", "1_2_7_x10");
        Assert.Equal(dir + Path.DirectorySeparatorChar, pve.dirPath);
        pve.WriteRoundData("r1");
        pve.WriteRoundData("r2,é");
        pve.WriteFailRoundData("f");
        pve.WritePerRunResult("p");
        pve.WriteAnalysis("a");
        pve.WriteAnalysis2("a2");
        pve.WriteStock("s");
        pve.WriteDecisions("d");
        pve.EndWrite();
        var expected = new Dictionary<string, string>
        {
            ["1_2_7_x10.csv"] = "r1\nr2,é\n", ["1_2_7_x10_failed.csv"] = "f\n", ["1_2_7_perRun.csv"] = "p\n", ["1_2_7_analysis.csv"] = "a\n",
            ["1_2_7_analysis2.csv"] = "a2\n", ["1_2_7_stock.txt"] = "s\n", ["1_2_7_decisions.csv"] = "d\n",
        };
        // Comparing the full list of names also catches a file that should not be there.
        Assert.Equal(expected.Keys.Order(), Directory.GetFiles(dir).Select(Path.GetFileName).Order()!);
        foreach (var (file, text) in expected) Assert.Equal(text, Read(Path.Combine(dir, file)));
    }

    [Fact]
    public void A_second_pve_run_with_the_same_numbers_leaves_only_its_own_files()
    {
        var pve = Add<PveRunHandle>();
        pve.InitDir(3, 4, 1, 5);
        pve.WriteRoundData("old");
        pve.WriteStock("old stock");
        // No EndWrite comes between the runs, so this call must itself close the open files and
        // clear the folder; otherwise the old stock file would remain.
        pve.InitDir(3, 4, 1, 5);
        pve.WriteRoundData("new");
        pve.EndWrite();
        string dir = Path.Combine(m_Root, "__Output", "PveRun", "3_4_5_x1");
        Assert.Equal(["3_4_5_x1.csv"], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal("new\n", Read(Path.Combine(dir, "3_4_5_x1.csv")));
    }

    [Fact]
    public void EndWrite_without_InitDir_does_nothing()
    {
        Add<PveRunHandle>().EndWrite();
        Add<PvpRunHandle>().EndWrite();
        Add<PvpRunHandle2>().EndWrite();
        Assert.False(Directory.Exists(m_Root));
        Assert.False(RunCardTools.startFlag);
    }

    [Fact]
    public void A_pvp_run_writes_every_line_added_before_EndWrite_in_order_and_drops_those_added_before_InitDir()
    {
        var pvp = Add<PvpRunHandle>();
        // Added while no run is open, so these lines must not turn up in the file.
        m_Env.DoString("RunCardTools.AddContext({'stale 1', 'stale 2'})");
        pvp.InitDir("rank", 12, 3, 7, 50);
        Assert.True(RunCardTools.startFlag);
        // The third and fourth arguments swap places in the name: 12, 3, 7 becomes 12_7_3.
        Assert.Matches(@"^rank_12_7_3_X_50_\d+$", pvp.fileName);
        m_Env.DoString("""
            for b = 1, 20 do
              local t = {}
              for i = 1, 50 do t[i] = 'line ' .. ((b - 1) * 50 + i) end
              t.name = 'not a line'
              t[51] = 42
              RunCardTools.AddContext(t)
            end
            """);
        // Called right after the last batch, so it must wait until the queued lines are written
        // before it closes the file.
        pvp.EndWrite();
        Assert.False(RunCardTools.startFlag);
        var file = Path.Combine(pvp.dirPath!, pvp.fileName + ".csv");
        Assert.Equal(Enumerable.Range(1, 1000).Select(i => "line " + i + "\n"), Read(file).SplitLines());
    }

    [Fact]
    public void A_database_commit_completes_while_a_pvp_run_is_open()
    {
        var mgr = m_S.Open("records");
        var pvp = Add<PvpRunHandle2>();
        pvp.InitDir();
        m_Env.DoString("RunCardTools.AddContext({'before the commit'})");
        var t = mgr.CreatePureTransaction();
        t.Replace("records", new DBKDItem("k", [1, 2]));
        int? code = null;
        mgr.DoTransaction(t, (_, c, _) => code = c);
        // Frames are stepped while the run is still open, so a writer loop that held up the
        // database would make this wait fail.
        m_S.StepUntil(() => code is not null, "the commit during the run");
        Assert.Equal(0, code);
        Assert.True(RunCardTools.startFlag);
        m_Env.DoString("RunCardTools.AddContext({'after the commit'})");
        pvp.EndWrite();
        Assert.StartsWith(Path.Combine(m_Root, "__Output", "PvpRun2", "pvpRunCard2_"), pvp.dirPath);
        Assert.Equal("before the commit\nafter the commit\n", Read(Path.Combine(pvp.dirPath!, pvp.fileName + ".csv")));
    }

    [Fact]
    public void A_second_pvp_run_ends_the_first_which_keeps_its_lines()
    {
        var first = Add<PvpRunHandle>();
        var second = Add<PvpRunHandle>();
        first.InitDir("a", 1, 1, 1, 1);
        m_Env.DoString("RunCardTools.AddContext({'one'})");
        second.InitDir("b", 1, 1, 1, 1);
        m_Env.DoString("RunCardTools.AddContext({'two'})");
        // The second InitDir has already ended this run, so the call must leave the loop alone, as
        // that now belongs to the second run.
        first.EndWrite();
        Assert.True(RunCardTools.startFlag, "ending the first run leaves the second one running");
        second.EndWrite();
        Assert.Equal("one\n", Read(Path.Combine(first.dirPath!, first.fileName + ".csv")));
        Assert.Equal("two\n", Read(Path.Combine(second.dirPath!, second.fileName + ".csv")));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    public void A_mode_that_would_leave_the_output_folder_is_refused(string mode)
    {
        var pvp = Add<PvpRunHandle>();
        // A folder where the mode "../escape" with these numbers could lead. It must survive,
        // which shows that the mode is refused before any folder is cleared.
        var victim = Path.Combine(m_Root, "__Output", "escape_1_1_1_X_1_0");
        Directory.CreateDirectory(victim);
        Assert.Throws<ArgumentException>(() => pvp.InitDir(mode, 1, 1, 1, 1));
        Assert.True(Directory.Exists(victim));
        Assert.False(RunCardTools.startFlag);
    }

    [Fact]
    public void A_writer_loop_that_throws_still_lets_the_run_end()
    {
        // AutoFlush passes each write straight to the stream, so the failure strikes inside the
        // loop and not when the writer is closed.
        var writer = new StreamWriter(new BrokenStream()) { AutoFlush = true };
        RunCardTools.StartThread(writer);
        m_Env.DoString("RunCardTools.AddContext({'lost'})");
        m_S.StepUntil(() => m_S.Log.Texts(LogType.Error).Any(l => l.StartsWith("RunCardTools: the writer loop stopped", StringComparison.Ordinal)), "the loop's failure");
        // The loop has already died from the exception, yet ending it must still succeed and clear
        // startFlag, or no run could be closed properly after a full disk.
        Assert.True(RunCardTools.EndLoop(writer));
        Assert.False(RunCardTools.startFlag);
    }

    /// <summary>
    /// Throws from both the array and the span overload, so the failure does not depend on which
    /// one StreamWriter calls.
    /// </summary>
    private sealed class BrokenStream : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("disk full");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("disk full");
    }
}
