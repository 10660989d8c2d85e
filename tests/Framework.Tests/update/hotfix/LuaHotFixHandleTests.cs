/*
 * Runs the hot-fix check against a local content server and looks at its requests, the waiting
 * archive and the conf recorded in PlayerPrefs. W must come first, since it builds the world and
 * runs the server list. Publish then builds a signed fix under the server's root, and Check starts
 * the handler and steps until it stops running. Request counts show whether an archive was
 * fetched, as a repeated check may leave the same file behind.
 */
using ContentFormats;
using ContentServing;
using Framework.App;
using Framework.Core;
using Framework.Tests.App.Lua;
using Framework.Tests.Update.Patcher;
using Framework.Update;
using HostEngine;

namespace Framework.Tests.Update.HotFix;

/// <summary>The hot fix against the content server: when the archive is fetched, what is kept, and its application at the next play start.</summary>
public sealed class LuaHotFixHandleTests : IDisposable
{
    private PatcherWorld? m_World;

    public void Dispose() => m_World?.Dispose();

    /// <summary>
    /// Call it once per test: a second call would replace m_World, and Dispose would release the
    /// later world alone.
    /// </summary>
    private PatcherWorld W()
    {
        m_World = new PatcherWorld(stallWindow: 1f);
        m_World.RunServerList();
        return m_World;
    }

    private static string HotFixDir(PatcherWorld w, string host = "a") =>
        Path.Combine(w.Server.Root, host, ContentLayout.HotFixDir(PatcherWorld.Env, PatcherWorld.Revision).TrimEnd('/'));

    /// <summary>
    /// The path as the server counts it, beginning with the host folder "a". The stamp is formatted
    /// with the invariant culture to give the same name on every machine.
    /// </summary>
    private static string ArchivePath(int reTs) => "a/" + ContentLayout.HotFixArchive(PatcherWorld.Env, PatcherWorld.Revision, reTs.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static string Waiting => Path.Combine(DizazoUtil.BasePersistentDataPath, "Temp", "HotFix", LuaHotFixHandle.lzStoreName);

    /// <summary>Publishes a hot fix of one script on both hosts (the archive on the primary only, as the game fetches it there).</summary>
    private static HotFixConfFile Publish(PatcherWorld w, int status, int reTs, string source = "Fixed = true")
    {
        // Each stamp has its own source folder; publishing a stamp again overwrites Fix there.
        var scripts = Path.Combine(w.Fw.Dir, "hotfix-src-" + reTs);
        LuaHostWorld.WriteCompiled(scripts, "Fix", source);
        // Build has to run before the copy, because host b is filled from what it writes for host
        // a.
        var conf = HotFixBuilder.Build(scripts, HotFixDir(w), status, reTs, signingKeyPem: TestSigningKey.Private);
        PatcherWorld.CopyTree(HotFixDir(w), HotFixDir(w, "b"));
        return conf;
    }

    private static void Check(PatcherWorld w)
    {
        LuaHotFixHandle.TryLuaHotFixLogic();
        w.StepUntil(() => !LuaHotFixHandle.isRunning, "the hot-fix check");
    }

    [Fact]
    public void A_fix_for_the_installed_revision_is_fetched_once_per_release_stamp_and_never_when_off_or_for_another_revision()
    {
        var w = W();
        // Revision 5 is installed (the app build's own).
        Publish(w, status: 0, reTs: 100);
        Check(w);
        Assert.Equal(0, w.Server.CountRequests(ArchivePath(100)));

        Publish(w, status: 6, reTs: 101);
        Check(w);
        Assert.Equal(0, w.Server.CountRequests(ArchivePath(101)));
        Assert.False(File.Exists(Waiting));

        var conf = Publish(w, status: 5, reTs: 102);
        Check(w);
        Assert.Equal(1, w.Server.CountRequests(ArchivePath(102)));
        Assert.Equal(conf.size, new FileInfo(Waiting).Length);
        Assert.Contains("\"re_ts\":102", PlayerPrefs.GetString(LocalPrefs.LocalHotFixConf, ""), StringComparison.Ordinal);

        // The conf recorded for stamp 102 equals the published one, so the count stays at 1.
        Check(w);
        Assert.Equal(1, w.Server.CountRequests(ArchivePath(102)));

        // The script is the same as before; the new stamp alone causes the fetch.
        Publish(w, status: 5, reTs: 103);
        Check(w);
        Assert.Equal(1, w.Server.CountRequests(ArchivePath(103)));
        Assert.Contains("\"re_ts\":103", PlayerPrefs.GetString(LocalPrefs.LocalHotFixConf, ""), StringComparison.Ordinal);
        // No partial download may remain beside the finished archive.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Waiting)!, "*.download"));
    }

    public static TheoryData<string> BadArchives => new() { "stall", "cut", "wrong sha256", "wrong size", "no checksum", "server error" };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void A_bad_archive_leaves_no_file_and_no_recorded_conf_so_the_next_call_fetches_again(string bad)
    {
        var w = W();
        var conf = Publish(w, status: 5, reTs: 200);
        var confPath = Path.Combine(HotFixDir(w), HotFixBuilder.ConfFileName);
        // Signs the altered conf again after writing it, so that the refusal comes from its size
        // or checksum and not from a bad signature. Both hosts get the same conf.
        void Conf(HotFixConfFile c)
        {
            File.WriteAllText(confPath, System.Text.Json.JsonSerializer.Serialize(c));
            ContentFormats.PatchListSigner.SignFile(confPath, TestSigningKey.Private);
            PatcherWorld.CopyTree(HotFixDir(w), HotFixDir(w, "b"));
        }
        // The first three cases disturb the transfer of a good archive; the last three leave the
        // archive whole and change what the conf says about it.
        switch (bad)
        {
            case "stall": w.Server.StallAfter(5, ArchivePath(200)); break;
            case "cut": w.Server.CutAfter(10, ArchivePath(200)); break;
            case "server error": w.Server.FailWith(500, ArchivePath(200)); break;
            case "wrong sha256": Conf(new HotFixConfFile { status = 5, re_ts = 200, size = conf.size, sha256 = new string('0', 64) }); break;
            case "wrong size": Conf(new HotFixConfFile { status = 5, re_ts = 200, size = conf.size + 1, sha256 = conf.sha256 }); break;
            case "no checksum": Conf(new HotFixConfFile { status = 5, re_ts = 200 }); break;
        }

        Check(w);
        Assert.False(File.Exists(Waiting), bad);
        Assert.False(PlayerPrefs.HasKey(LocalPrefs.LocalHotFixConf), bad);
        Assert.True(w.Log.Contains("LuaHotFixHandle: "), bad);

        w.Server.ClearFaults();
        // Same stamp as the failed try. It is fetched now because the failure recorded no conf;
        // publishing also puts back the correct size and checksum.
        Publish(w, status: 5, reTs: 200);
        Check(w);
        Assert.True(File.Exists(Waiting), bad);
    }

    [Fact]
    public void Overlapping_checks_share_nothing_the_second_is_refused_while_the_first_runs()
    {
        var w = W();
        Publish(w, status: 5, reTs: 300);
        // No step lies between the two calls, so the first check is still running when the second
        // comes. One conf request and one archive request show that the second did nothing.
        LuaHotFixHandle.TryLuaHotFixLogic();
        LuaHotFixHandle.TryLuaHotFixLogic();
        w.StepUntil(() => !LuaHotFixHandle.isRunning, "the hot-fix check");
        Assert.Equal(1, w.Server.CountRequests("a/" + ContentLayout.HotFixConfig(PatcherWorld.Env, PatcherWorld.Revision)));
        Assert.Equal(1, w.Server.CountRequests(ArchivePath(300)));
    }
}
