using System.Diagnostics;
using ContentFormats;
using ContentServing;
using Framework.App;
using Framework.Core;
using Framework.Tests.Net.Http;
using Framework.Tests.Net.Servers;
using Framework.Update;
using HostDevice.Java;
using HostEngine;
using HostEngine.Java;
using Velbrook.Login;

namespace Framework.Tests.Update.Patcher;

/// <summary>
/// The boot object with an idle launch state, the launcher's message box, the real native library on the world's
/// persistent folder and a content server on 127.0.0.1 serving "a/" (primary) and "b/" (backup). Frames are paced
/// so that game time never runs ahead of real time, which keeps the stall windows honest. Settings touched are put
/// back afterwards. Lists are signed with the test run's publisher key, which the game trusts.
/// </summary>
internal sealed class PatcherWorld : IDisposable
{
    public const string AppVersion = "1.0.5";
    public const int Revision = 5;
    public const string Env = "publish";

    private readonly SettingsSnapshot m_Settings = new();
    private readonly string m_PublicKey = PatcherSettings.PatchListPublicKey;
    private readonly IDisposable m_VmScope;
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private double m_GameSeconds;
    private int m_Content;

    public PatcherWorld(float stallWindow = 1f, string mode = "Release")
    {
        if (CoreLib.IsCoreInitialised) CoreLib.DestroyCore();
        ServerManager.ResetInstance();
        GlobalGameSet.defaultMode = mode;
        GlobalGameSet.specEnv = "";
        GlobalGameSet.isDebugMode = true;
        PatcherSettings.DownloadFileTimeout = stallWindow;
        PatcherSettings.PatchListPublicKey = TestSigningKey.Public;
        ResetFlags();
        Fw = new FrameworkWorld(FrameSeconds);
        Vm = new FreeDiskVm(StandInVm.CreateDefault(new DeviceSettings { DataPath = Fw.Dir }));
        m_VmScope = JavaVM.Use(Vm);
        Log = new LogCapture();
        Box = LauncherBox.Build();
        Boot = BootScene.Build(Fw.World);
        GameStateManager.Instance.Register(EGameState.LaunchState, new IdleLaunchState());
        GameStateManager.Instance.Register(EGameState.PlayState, Play);
        Step();
        Server = ContentServer.StartNew(Path.Combine(Fw.Dir, "cdn"));
        ContentHostSettings.PrimaryHost = Server.BaseUrl + "a/";
        ContentHostSettings.BackupHost = Server.BaseUrl + "b/";
        ContentHostSettings.ServerListTimeout = 2;
    }

    public const float FrameSeconds = 0.005f;

    /// <summary>Stands in for the play state, so that entering the game ends the test's flow.</summary>
    public IdleLaunchState Play { get; } = new();

    public FrameworkWorld Fw { get; }
    public FreeDiskVm Vm { get; }
    public LogCapture Log { get; }
    public UIGameUpdaterPop Box { get; }
    public GameStart Boot { get; }
    public ContentServer Server { get; }

    public string PatchDir => DizazoUtil.DizazoPatchFullDir;

    public string Packaged => Application.streamingAssetsPath;

    /// <summary>The served "pub_patch" folder of the primary host.</summary>
    public string PubPatch(string host = "a") => Path.Combine(Server.Root, host, ContentLayout.PatchDir(Env, Revision).TrimEnd('/'));

    public string PatchFilePath(string host, string file) => host + "/" + ContentLayout.PatchFile(Env, Revision, file);

    public string PatchListPath(string host) => host + "/" + ContentLayout.PatchList(Env, Revision);

    /// <summary>The server list step: both hosts and the packaged copy name this app version, released, online.</summary>
    public void RunServerList(int checkStatus = 2)
    {
        var json = ServerListWorld.Json(ServerListWorld.List(AppVersion, checkStatus, "list"));
        Server.Put("a/" + ContentLayout.ServerList(Env), json);
        Server.Put("b/" + ContentLayout.ServerList(Env), json);
        Directory.CreateDirectory(Packaged);
        File.WriteAllText(Path.Combine(Packaged, "serverList.json"), json);
        var done = false;
        ServerManager.Inst.Exec((_, _, _) => done = true);
        StepUntil(() => done, "the server list");
    }

    /// <summary>The packaged version files of this app build.</summary>
    public void PackageVersionFiles(string patchVer = "0", string? specResVer = "0")
    {
        Directory.CreateDirectory(Packaged);
        File.WriteAllText(Path.Combine(Packaged, "ver.txt"), Revision.ToString(System.Globalization.CultureInfo.InvariantCulture));
        File.WriteAllText(Path.Combine(Packaged, "patch_ver.txt"), patchVer);
        if (specResVer is not null) File.WriteAllText(Path.Combine(Packaged, "spec_res_ver.txt"), specResVer);
    }

    /// <summary>A patch folder that the prepare state takes as valid: this build's "ver.txt" and the given patch number.</summary>
    public void InstallPatchDir(int patchVer, IReadOnlyDictionary<string, string>? files = null)
    {
        Directory.CreateDirectory(PatchDir);
        File.WriteAllText(DizazoUtil.GameVerFileFullPath, Revision.ToString(System.Globalization.CultureInfo.InvariantCulture));
        File.WriteAllText(DizazoUtil.PatchVerFileFullPath, patchVer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var (rel, text) in files ?? new Dictionary<string, string>())
        {
            var full = Path.Combine(PatchDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
    }

    /// <summary>
    /// Publishes the next patch on both hosts: the content (patch-folder layout) becomes <paramref name="files"/> on top
    /// of what the earlier patches made; scripts under "Lua/" travel in the patch's Lua pack.
    /// </summary>
    public PatchBuildResult Publish(int number, IReadOnlyDictionary<string, string> files, int svnVer)
    {
        var before = ContentDir(m_Content);
        var after = ContentDir(++m_Content);
        CopyTree(before, after);
        foreach (var (rel, text) in files)
        {
            var full = Path.Combine(after, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        var result = PatchBuilder.Build(before, after, PubPatch("a"), new PatchBuildOptions { Number = number, SvnVer = svnVer, PackLua = true, SigningKeyPem = TestSigningKey.Private });
        Mirror();
        return result;
    }

    /// <summary>Publishes a patch file made of exactly these entries under the next number, on both hosts.</summary>
    public ContentFormats.PatchListItem PublishRaw(IReadOnlyList<PatchEntry> entries, int svnVer)
    {
        var dir = PubPatch("a");
        var listPath = Path.Combine(dir, ContentFormats.PatchList.FileName);
        var list = ContentFormats.PatchList.Load(listPath);
        var number = list.ver + 1;
        var name = PatchBuilder.FileNameFor(number);
        var file = Path.Combine(dir, PatchBuilder.PatchesFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        PatchFile.WriteFile(file, entries);
        string md5;
        using (var stream = File.OpenRead(file)) md5 = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(stream));
        var item = new ContentFormats.PatchListItem { v = number, svn_ver = svnVer, ls = [name], size = [(int)new FileInfo(file).Length], md5 = md5 };
        list.patch_list.Add(item);
        list.ver = number;
        list.Save(listPath);
        PatchListSigner.SignList(dir, TestSigningKey.Private);
        Mirror();
        return item;
    }

    /// <summary>Rewrites "patch.json" on both hosts, signed again unless <paramref name="sign"/> is false (the old signature stays).</summary>
    public void EditList(Action<ContentFormats.PatchList> edit, bool sign = true)
    {
        var listPath = Path.Combine(PubPatch("a"), ContentFormats.PatchList.FileName);
        var list = ContentFormats.PatchList.Load(listPath);
        edit(list);
        list.Save(listPath);
        if (sign) PatchListSigner.SignList(PubPatch("a"), TestSigningKey.Private);
        Mirror();
    }

    /// <summary>Serves <paramref name="listText"/> as "patch.json" on both hosts with its signature by <paramref name="key"/>.</summary>
    public void PutList(string listText, string? key = null)
    {
        var signature = PatchListSigner.Sign(System.Text.Encoding.UTF8.GetBytes(listText), key ?? TestSigningKey.Private);
        foreach (var host in new[] { "a", "b" })
        {
            Server.Put(PatchListPath(host), listText);
            Server.Put(PatchListSignaturePath(host), signature);
        }
    }

    public string PatchListSignaturePath(string host) => PatchListPath(host) + ".sig";

    /// <summary>Copies the primary host's patches to the backup host.</summary>
    public void Mirror()
    {
        var backup = PubPatch("b");
        if (Directory.Exists(backup)) Directory.Delete(backup, true);
        CopyTree(PubPatch("a"), backup);
    }

    private string ContentDir(int n)
    {
        var dir = Path.Combine(Fw.Dir, "content", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    public Dizazo StartDizazo() => Dizazo.Ensure();

    /// <summary>Runs the patcher machine the way the patch game state does.</summary>
    public Dizazo StartMachine()
    {
        GameStateManager.Instance.ChangeState(EGameState.PatchState);
        return Dizazo.Inst!;
    }

    // ---- frames ----

    /// <summary>One frame; game time may not run ahead of real time.</summary>
    public void Step()
    {
        while (m_GameSeconds > m_Clock.Elapsed.TotalSeconds) Thread.Sleep(1);
        Fw.Step();
        m_GameSeconds += FrameSeconds;
    }

    public void StepUntil(Func<bool> condition, string what, double patienceSeconds = 90)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(patienceSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("never happened: " + what + Environment.NewLine + string.Join(Environment.NewLine, Log.Lines.TakeLast(40).Select(l => l.Type + " " + l.Text)));
            if (Fw.World.HasQuit) throw new InvalidOperationException("the app quit while waiting for: " + what);
            Step();
        }
    }

    /// <summary>Steps frames that take no game time (real time still passes) until the condition holds.</summary>
    public void StepUntilZeroTime(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("never happened: " + what);
            Fw.Backend.Step(1, 0);
            Thread.Sleep(1);
        }
    }

    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameSeconds);
        for (var i = 0; i < frames && !Fw.World.HasQuit; i++) Step();
    }

    // ---- the message box ----

    public bool BoxShown => Box.IsShowing();

    public string BoxContent => Box.content?.text ?? "";

    /// <summary>Steps until the box shows a text with <paramref name="key"/>.</summary>
    public void WaitForBox(string key) => StepUntil(() => BoxShown && BoxContent.Contains(key, StringComparison.Ordinal), "the box " + key);

    public void ClickLeft() => Box.OnClickLeft();

    /// <summary>The back key before the scripts run (called on the launcher screen itself: the event bus outlives a test's world).</summary>
    public void PressBack() => UIGameUpdater.Instance!.AndroidBackKeyFunc();

    public void ClickRight() => Box.OnClickRight();

    public bool InState<T>() => Dizazo.Inst?.CurrentState is T;

    public bool InPlayState => ReferenceEquals(GameStateManager.Instance.CurrentState, Play);

    public static void ResetFlags()
    {
        DizazoUtil.openHotUpdate = true;
        DizazoUtil.needHotUpdate = false;
        DizazoUtil.needForceUpdate = false;
    }

    public void Dispose()
    {
        // The launcher screen listens for the back key on the static event bus, which outlives this world.
        UIGameUpdater.Instance?.OnClose();
        if (CoreLib.IsCoreInitialised) CoreLib.DestroyCore();
        m_Settings.Restore();
        PatcherSettings.PatchListPublicKey = m_PublicKey;
        ResetFlags();
        ServerManager.ResetInstance();
        Server.Dispose();
        Log.Dispose();
        Fw.Dispose();
        m_VmScope.Dispose();
    }
}
