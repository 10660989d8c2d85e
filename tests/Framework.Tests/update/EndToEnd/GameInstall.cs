using System.Globalization;
using System.Text;
using ContentFormats;
using ContentServing;
using Framework.Core;
using Framework.Tests.Net.Servers;
using Framework.Tests.Update.Patcher;
using Framework.Update;
using HostEngine;
using Velbrook.Login;

namespace Framework.Tests.Update.EndToEnd;

/// <summary>
/// One installed game on this machine: its packaged folder (the app build 1.0.5, release, with scripts that say
/// "version 0"), its persistent folder, and the content hosts on 127.0.0.1 ("a/" primary, "b/" backup) where
/// patches made by the patch builder are published, signed with the test run's publisher key. Each
/// <see cref="Launch"/> is a start of the app.
/// </summary>
internal sealed class GameInstall : IDisposable
{
    public const string AppVersion = "1.0.5";
    public const int Revision = 5;
    public const string Env = "publish";

    private readonly SettingsSnapshot m_Settings = new();
    private readonly string m_PublicKey = PatcherSettings.PatchListPublicKey;
    private int m_Content;

    public GameInstall(float stallWindow = 1f)
    {
        Root = Path.Combine(Path.GetTempPath(), "game-install-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Packaged);
        Directory.CreateDirectory(Persistent);
        PatcherSettings.DownloadFileTimeout = stallWindow;
        PatcherSettings.PatchListPublicKey = TestSigningKey.Public;
        Server = ContentServer.StartNew(Path.Combine(Root, "cdn"));
        ContentHostSettings.PrimaryHost = Server.BaseUrl + "a/";
        ContentHostSettings.BackupHost = Server.BaseUrl + "b/";
        ContentHostSettings.ServerListTimeout = 2;

        var list = ServerListWorld.Json(ServerListWorld.List(AppVersion, 2, "list"));
        Server.Put("a/" + ContentLayout.ServerList(Env), list);
        Server.Put("b/" + ContentLayout.ServerList(Env), list);

        WritePackaged("versioninfo.txt", "{\"versionId\":\"" + AppVersion + "\",\"mode\":\"Release\",\"specEnv\":\"\"}");
        WritePackaged("serverList.json", list);
        WritePackaged("ver.txt", Revision.ToString(CultureInfo.InvariantCulture));
        WritePackaged("patch_ver.txt", "0");
        WritePackaged("spec_res_ver.txt", "0");
        WritePackaged("android/manifest.txt", "{\"keys\":[],\"values\":[]}");
        WritePackaged("android/Lua/GameMain.bytecode", Script(0));
    }

    public string Root { get; }
    public string Packaged => Path.Combine(Root, "packaged");
    public string Persistent => Path.Combine(Root, "persistent");
    public string PatchDir => Path.Combine(Persistent, DizazoUtil.patchDir);
    public ContentServer Server { get; }

    public static string Script(int version) =>
        "GameMain = { version = " + version.ToString(CultureInfo.InvariantCulture) + " }\nreturn GameMain\n";

    private void WritePackaged(string rel, string text)
    {
        var path = Path.Combine(Packaged, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public string PubPatch(string host) => Path.Combine(Server.Root, host, ContentLayout.PatchDir(Env, Revision).TrimEnd('/'));

    public string PatchFilePath(string host, int number) => host + "/" + ContentLayout.PatchFile(Env, Revision, PatchBuilder.FileNameFor(number));

    public string PatchListPath(string host) => host + "/" + ContentLayout.PatchList(Env, Revision);

    /// <summary>
    /// Publishes patch <paramref name="number"/> on both hosts: new scripts ("version N") and a data file of a few KB
    /// on top of the content the earlier patches made.
    /// </summary>
    public PatchBuildResult Publish(int number)
    {
        var before = ContentDir(m_Content);
        var after = ContentDir(++m_Content);
        PatcherWorld.CopyTree(before, after);
        Directory.CreateDirectory(Path.Combine(after, "Lua"));
        File.WriteAllText(Path.Combine(after, "Lua", "GameMain.bytecode"), Script(number));
        var data = new byte[4096];
        new Random(number).NextBytes(data);
        var asset = Path.Combine(after, "assets", "data" + number.ToString(CultureInfo.InvariantCulture) + ".bin");
        Directory.CreateDirectory(Path.GetDirectoryName(asset)!);
        File.WriteAllBytes(asset, data);
        var result = PatchBuilder.Build(before, after, PubPatch("a"), new PatchBuildOptions { Number = number, SvnVer = 20000 + number, PackLua = true, SigningKeyPem = TestSigningKey.Private });
        Mirror();
        return result;
    }

    public void Mirror()
    {
        var backup = PubPatch("b");
        if (Directory.Exists(backup)) Directory.Delete(backup, true);
        PatcherWorld.CopyTree(PubPatch("a"), backup);
    }

    private string ContentDir(int n)
    {
        var dir = Path.Combine(Root, "content", n.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The served patch file on both hosts.</summary>
    public string[] ServedPatchFiles(int number) =>
        new[] { "a", "b" }.Select(h => Path.Combine(Server.Root, PatchFilePath(h, number))).ToArray();

    public int PatchFileRequests() => Server.Requests.Count(r => r.Path.Contains("/pub_patch/patches/", StringComparison.Ordinal));

    /// <summary>Everything installed: the patch folder with the version files and the content version.</summary>
    public SortedDictionary<string, byte[]> InstalledFiles()
    {
        var files = PatchWorld.Snapshot(PatchDir);
        var ver = Path.Combine(Persistent, DizazoUtil.verFileName);
        if (File.Exists(ver)) files["../ver.txt"] = File.ReadAllBytes(ver);
        return files;
    }

    public static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>Starts the app once more on the same folders.</summary>
    public GameRun Launch() => new(this);

    public void Dispose()
    {
        if (CoreLib.IsCoreInitialised) CoreLib.DestroyCore();
        m_Settings.Restore();
        PatcherSettings.PatchListPublicKey = m_PublicKey;
        ServerManager.ResetInstance();
        PatcherWorld.ResetFlags();
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
