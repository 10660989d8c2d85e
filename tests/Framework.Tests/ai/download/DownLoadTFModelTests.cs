/*
 * Runs DownLoadTFModel against a local server with two path prefixes, "a" as the primary CDN
 * address and "b" as the backup, and checks which files reach the disk and which events are sent.
 * The constructor serves the same models under both prefixes, turns bundle mode on and routes
 * DownLoadTFModelBI.Send into m_Events. A test then damages chosen paths on the server and calls
 * Start, which steps frames until the run is over. Send and useBundleMode are static, so Dispose
 * puts their earlier values back.
 */
using ContentServing;
using Framework.AI;
using Framework.Resources;
using Velbrook.Login;
using Framework.Tests.Update.Patcher;
using Framework.Update;
using HostEngine;
using ModelBuilding;

namespace Framework.Tests.AI.Download;

public sealed class DownLoadTFModelTests : IDisposable
{
    /// <summary>
    /// Length in bytes that a downloaded model file must have; the presence check on disk is a
    /// little more lenient.
    /// </summary>
    private const int Size = 2303200;
    /// <summary>
    /// Written once, on first use, and shared by all tests of the process, so tests must only read
    /// from it; damaged versions go to the server, not here.
    /// </summary>
    private static readonly Lazy<string> s_Models = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "tfmodel-content-" + Guid.NewGuid().ToString("N"));
        ContentModels.Write(dir);
        return dir;
    });

    private readonly PatcherWorld m_W = new(stallWindow: 0.5f);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before
    /// bundle mode is turned on.
    /// </summary>
    private readonly bool m_SavedBundleMode = ResourceManager.useBundleMode;
    private readonly List<(string Name, string Type, string Extra)> m_Events = new();

    private readonly Action<string, string, string>? m_SavedSend;

    public DownLoadTFModelTests()
    {
        ResourceManager.useBundleMode = true;
        m_SavedSend = DownLoadTFModelBI.Send;
        DownLoadTFModelBI.Send = (n, t, e) => m_Events.Add((n, t, e));
        foreach (var host in new[] { "a", "b" })
        {
            foreach (var file in Directory.GetFiles(s_Models.Value))
                m_W.Server.Put(Served(host, Path.GetFileName(file)), File.ReadAllBytes(file));
        }
        m_W.StartDizazo();
        ServerManager.Inst.cdnUrl = m_W.Server.BaseUrl + "a/" + ContentLayout.Base(PatcherWorld.Env);
        ServerManager.Inst.backUpCdnUrl = m_W.Server.BaseUrl + "b/" + ContentLayout.Base(PatcherWorld.Env);
        // Plenty of space, so that the disk check lets a run start unless a test lowers the
        // figure.
        m_W.Vm.FreeMb = 100_000;
    }

    public void Dispose()
    {
        DownLoadTFModelBI.Send = m_SavedSend;
        ResourceManager.useBundleMode = m_SavedBundleMode;
        m_W.Dispose();
    }

    private static string Served(string host, string file) => host + "/" + ContentLayout.Model(PatcherWorld.Env, file);

    private static string Local(string file) => DownLoadTFModel.LocalTFModelPath(file);

    private static string[] Files => ModelCompiler.PlayerModelFiles;

    /// <summary>
    /// For runs that are expected to start: isLoading must be true as soon as the call returns,
    /// before any frame. Stepping then goes on until the flag falls, whether the files arrived or
    /// not.
    /// </summary>
    private void Start()
    {
        DownLoadTFModel.DownLoadTFModelRes();
        Assert.True(DownLoadTFModel.isLoading);
        m_W.StepUntil(() => !DownLoadTFModel.isLoading, "the end of the download run");
    }

    /// <summary>
    /// A negative size creates the folder only and leaves the file missing. The content is all
    /// zeros, so the length alone can satisfy the presence check.
    /// </summary>
    private void Present(string file, int size)
    {
        Directory.CreateDirectory(DownLoadTFModel.FormatTFModelPath());
        if (size >= 0) File.WriteAllBytes(Local(file), new byte[size]);
    }

    private static bool SameAsServed(string file) =>
        File.ReadAllBytes(Local(file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(s_Models.Value, file)));

    /// <summary>
    /// The limit lies 100 bytes below the full size: 2303100 bytes count as short and the file is
    /// deleted, while 2303101 are enough. A short file adds its whole 2303200 bytes to the missing
    /// amount, as all of it must be fetched again.
    /// </summary>
    [Theory]
    // size of the first file (-1 missing), present?, still there afterwards?, missing bytes counted
    [InlineData(-1, false, false, Size)]
    [InlineData(Size - 100, false, false, Size)]
    [InlineData(Size - 99, true, true, 0)]
    [InlineData(Size + 5000, true, true, 0)]
    public void The_presence_check_deletes_short_files_and_counts_what_is_missing_afresh_each_time(int size, bool present, bool kept, float missing)
    {
        foreach (var f in Files.Skip(1)) Present(f, Size);
        Present(Files[0], size);
        // The first pass deletes a short file and the later ones find it gone. A sum carried over
        // between calls would read 4606400 on the second pass.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(present, DownLoadTFModel._CheckResIsExist());
            Assert.Equal(missing, DownLoadTFModel.minFreeDisk);
        }
        Assert.Equal(kept, File.Exists(Local(Files[0])));
        // With bundle mode off the check answers true even in the rows where the first file is
        // missing.
        ResourceManager.useBundleMode = false;
        Assert.True(DownLoadTFModel._CheckResIsExist());
    }

    [Fact]
    public void With_every_file_present_nothing_is_fetched_or_logged()
    {
        foreach (var f in Files) Present(f, Size + 1);
        m_W.Log.Clear();
        DownLoadTFModel.DownLoadTFModelRes();
        Assert.False(DownLoadTFModel.isLoading);
        // Gives a request that starts late the time to be counted.
        m_W.StepSeconds(0.1);
        Assert.Equal(0, m_W.Server.CountRequests());
        Assert.DoesNotContain(m_W.Log.Lines, l => l.Text.Contains("DownLoadTFModel", StringComparison.Ordinal) || l.Text.StartsWith("---", StringComparison.Ordinal));
        Assert.Empty(m_Events);
    }

    [Fact]
    public void A_run_fetches_the_four_files_checked_against_the_served_list_and_reports_each()
    {
        Start();
        foreach (var f in Files)
        {
            Assert.True(SameAsServed(f), f);
            Assert.False(File.Exists(Local(f) + ".download"));
        }
        // The events come in the order of the file list, one for each file.
        Assert.Equal(Files, m_Events.Select(e => System.Text.Json.JsonDocument.Parse(e.Extra).RootElement.GetProperty("file_name").GetString()));
        Assert.All(m_Events, e => Assert.Equal((DownLoadTFModelBI.EventName, "success"), (e.Name, e.Type)));
        // Pins the whole payload, with its field order, load_time as a bare number and an empty
        // reason on success.
        Assert.Matches("^\\{\"download_type\":1,\"load_time\":[0-9.E-]+,\"file_name\":\"player_weights_39952000.tflite\",\"reason\":\"\"\\}$", m_Events[0].Extra);
        Assert.Equal(0, m_W.Server.CountRequests(Served("b", Files[0])));
        Assert.True(DownLoadTFModel._CheckResIsExist());
    }

    [Fact]
    public void A_stalled_primary_falls_back_to_the_backup_and_stalled_attempts_send_no_event()
    {
        // Only the second file stalls, and only on the primary, so the backup is asked exactly
        // once and the run still ends with four successes.
        m_W.Server.StallAfter(10, Served("a", Files[1]));
        Start();
        Assert.All(Files, f => Assert.True(SameAsServed(f), f));
        Assert.Equal(1, m_W.Server.CountRequests(Served("b", Files[1])));
        Assert.Equal(4, m_Events.Count(e => e.Type == "success"));
        Assert.DoesNotContain(m_Events, e => e.Type == "fail");
    }

    [Fact]
    public void When_both_hosts_stall_the_run_ends_with_one_failure_event_and_no_partial_file()
    {
        m_W.Server.StallAfter(10, "a/" + ContentLayout.Model(PatcherWorld.Env, "player_weights_*"));
        m_W.Server.StallAfter(10, "b/" + ContentLayout.Model(PatcherWorld.Env, "player_weights_*"));
        Start();
        var fail = Assert.Single(m_Events);
        Assert.Equal("fail", fail.Type);
        Assert.Contains("\"reason\":\"Timeout\"", fail.Extra);
        Assert.Contains("\"file_name\":\"" + Files[0] + "\"", fail.Extra);
        Assert.Empty(Directory.GetFiles(DownLoadTFModel.FormatTFModelPath()));
        // A stall on both hosts ends the whole run, so the second file is never requested. An HTTP
        // error, by contrast, costs only the file concerned.
        Assert.Equal(0, m_W.Server.CountRequests(Served("a", Files[1])));
    }

    [Fact]
    public void An_http_error_on_both_hosts_leaves_that_file_missing_and_the_run_goes_on()
    {
        m_W.Server.FailWith(500, Served("a", Files[0]));
        m_W.Server.FailWith(500, Served("b", Files[0]));
        Start();
        Assert.False(File.Exists(Local(Files[0])));
        Assert.All(Files.Skip(1), f => Assert.True(SameAsServed(f), f));
        var fails = m_Events.Where(e => e.Type == "fail").ToList();
        // Each host's HTTP error sends its own event, so one lost file gives two; a stall on the
        // primary alone sends none.
        Assert.Equal(2, fails.Count);
        Assert.Contains("download file failed!HTTP/1.1 500", fails[0].Extra);
        Assert.Equal(3, m_Events.Count(e => e.Type == "success"));
        Assert.False(DownLoadTFModel._CheckResIsExist());
    }

    [Fact]
    public void A_file_whose_hash_does_not_match_the_list_is_not_kept()
    {
        var garbled = File.ReadAllBytes(Path.Combine(s_Models.Value, Files[2]));
        // Flips all bits of the middle byte and keeps the length, so only the hash can tell the
        // file from a good one.
        garbled[garbled.Length / 2] ^= 0xFF;
        m_W.Server.Put(Served("a", Files[2]), garbled);
        m_W.Server.Put(Served("b", Files[2]), garbled);
        Start();
        Assert.False(File.Exists(Local(Files[2])));
        Assert.False(File.Exists(Local(Files[2]) + ".download"));
        Assert.Equal(2, m_Events.Count(e => e.Type == "fail" && e.Extra.Contains("SHA-256 mismatch", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_served_list_the_exact_size_alone_decides()
    {
        // With the list gone from both hosts there is no hash to compare. A file one byte short is
        // then refused, although the presence check would accept that length on disk.
        File.Delete(Path.Combine(m_W.Server.Root, Served("a", ContentModels.ListName)));
        File.Delete(Path.Combine(m_W.Server.Root, Served("b", ContentModels.ListName)));
        m_W.Server.Put(Served("a", Files[3]), new byte[Size - 1]);
        m_W.Server.Put(Served("b", Files[3]), new byte[Size - 1]);
        Start();
        Assert.All(Files.Take(3), f => Assert.True(SameAsServed(f), f));
        Assert.False(File.Exists(Local(Files[3])));
        Assert.Contains(m_Events, e => e.Type == "fail" && e.Extra.Contains("size 2303199 instead of 2303200", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_without_network_stops_and_a_later_run_on_a_working_network_goes_through()
    {
        DownLoadTFModel.DownLoadTFModelRes();
        // The network goes after the run has started but before its first frame, so the failure
        // arises inside the run and not in the checks before it.
        m_W.Fw.World.App.ReachabilityOverride = NetworkReachability.NotReachable;
        m_W.StepUntil(() => !DownLoadTFModel.isLoading, "the run without network");
        var fail = Assert.Single(m_Events);
        Assert.Contains("\"reason\":\"network error\"", fail.Extra);
        m_Events.Clear();

        m_W.Fw.World.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Start();
        Assert.Equal(4, m_Events.Count(e => e.Type == "success"));
    }

    /// <summary>
    /// The first row has space but only mobile data. The second has Wi-Fi but 8 MB free, while four
    /// files of 2303200 bytes need about 8.8 MB.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 100_000L)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 8L)]
    public void Over_mobile_data_or_with_too_little_disk_no_run_starts(NetworkReachability reachability, long freeMb)
    {
        m_W.Fw.World.App.ReachabilityOverride = reachability;
        m_W.Vm.FreeMb = freeMb;
        DownLoadTFModel.DownLoadTFModelRes();
        Assert.False(DownLoadTFModel.isLoading);
        m_W.StepSeconds(0.05);
        Assert.Equal(0, m_W.Server.CountRequests());
    }
}
