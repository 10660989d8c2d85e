using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Framework.App;
using Framework.Core;
using Framework.Resources;
using HostEngine;
using HostEngine.Networking;
using Velbrook.Login;

namespace Framework.Update;

/// <summary>
/// The Lua hot fix between numbered patches: the scripts ask for the configuration of this build's revision; when it
/// is meant for the installed content and differs from the one kept, its archive is downloaded, checked against
/// the configuration's size and SHA-256, and left in Temp/HotFix. The next start of the play state unpacks it over
/// the patch folder's scripts (through a staging folder, so a bad archive changes nothing) before any script runs.
/// </summary>
[LuaExport(Members = new[] { nameof(TryApplyLz), nameof(TryLuaHotFixLogic) })]
public static class LuaHotFixHandle
{
    public const string lzStoreName = "lua.lz";
    public const float ConfTimeout = 5f;

    private const string hotFixDir = "HotFix";
    private const string stagingDir = ".lua-hotfix";
    private const string partSuffix = ".download";

    private static readonly PerRun<State> s_Run = new(() => new State());
    private static State S => s_Run.Value;

    /// <summary>The last fetched configuration text.</summary>
    public static string remoteConfTxt { get => S.RemoteConfTxt; set => S.RemoteConfTxt = value; }

    public static HotFixConf? remoteConf { get => S.RemoteConf; set => S.RemoteConf = value; }

    /// <summary>A fetch or an archive download is running; another call waits for it to end.</summary>
    public static bool isRunning => S.Running;

    public static string GetHotFixPlatformUrl() => ConfUrl(ServerManager.Inst.cdnUrl);

    public static string GetBackupHotFixPlatformUrl() => ConfUrl(ServerManager.Inst.backUpCdnUrl);

    public static string GetHotFixLzUrl() => LzUrl(ServerManager.Inst.cdnUrl);

    public static string GetBackupHotFixLzUrl() => LzUrl(ServerManager.Inst.backUpCdnUrl);

    private static string ConfUrl(string host) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}/lua_hot_fix/conf.json", host, ServerManager.Inst.GetSvnId());

    private static string LzUrl(string host) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}/lua_hot_fix/lua_{2}.lz", host, ServerManager.Inst.GetSvnId(), remoteConf?.re_ts ?? 0);

    /// <summary>Temp/HotFix under the persistent data folder, created when missing.</summary>
    public static string GetLzLocalTmpDirPath()
    {
        var dir = Path.Combine(DizazoUtil.BasePersistentDataPath, "Temp", hotFixDir);
        FileTools.CreateDirectory(dir);
        return dir;
    }

    /// <summary>True when the fetched configuration is for the installed content revision and differs from the one kept.</summary>
    public static bool CheckNeedHotFix()
    {
        var conf = remoteConf;
        if (conf is null || conf.status == 0) return false;
        if (!int.TryParse(Dizazo.resSvnVersion, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var installed) || installed != conf.status) return false;
        if (!PlayerPrefs.HasKey(LocalPrefs.LocalHotFixConf)) return true;
        var kept = HotFixConf.Parse(PlayerPrefs.GetString(LocalPrefs.LocalHotFixConf, ""), out _);
        return kept is null || kept.status != conf.status || kept.re_ts != conf.re_ts;
    }

    /// <summary>Fetches the configuration and, when needed, downloads the archive. Called by the scripts.</summary>
    public static void TryLuaHotFixLogic()
    {
        if (S.Running)
        {
            Debug.Log("LuaHotFixHandle: a hot-fix check is already running");
            return;
        }
        var dizazo = Dizazo.Ensure();
        S.Running = true;
        var url = GetHotFixPlatformUrl();
        var backupUrl = GetBackupHotFixPlatformUrl();
        dizazo.DownloadTextFileCoroutine(url, backupUrl, (success, text, isBackUp) =>
        {
            if (!success || string.IsNullOrEmpty(text))
            {
                S.Running = false;
                return;
            }
            DownloadedListCheck.Verify(dizazo, isBackUp ? backupUrl : url, isBackUp ? null : backupUrl, text, ConfTimeout, trusted =>
            {
                if (trusted) UseConf(dizazo, text);
                else S.Running = false;
            });
        }, ConfTimeout, () => S.Running = false);
    }

    /// <summary>Takes a configuration that passed the publisher's check: stores it and downloads the archive when needed.</summary>
    private static void UseConf(Dizazo dizazo, string text)
    {
        var conf = HotFixConf.Parse(text, out var why);
        if (conf is null)
        {
            Debug.LogWarning("LuaHotFixHandle: conf.json cannot be read: " + why);
            S.Running = false;
            return;
        }
        remoteConfTxt = text;
        remoteConf = conf;
        if (!CheckNeedHotFix())
        {
            S.Running = false;
            return;
        }
        if (conf.ArchiveProblem() is { } problem)
        {
            Debug.LogWarning("LuaHotFixHandle: the hot fix " + conf.re_ts.ToString(CultureInfo.InvariantCulture) + " is not taken: " + problem);
            S.Running = false;
            return;
        }
        dizazo.StartCoroutine(DownloadArchive(dizazo, conf, text));
    }

    private static IEnumerator DownloadArchive(Dizazo dizazo, HotFixConf conf, string confText)
    {
        try
        {
            var path = Path.Combine(GetLzLocalTmpDirPath(), lzStoreName);
            var part = path + partSuffix;
            FileTools.DeleteExistFile(part);
            if (Application.internetReachability == NetworkReachability.NotReachable) yield break;
            var url = GetHotFixLzUrl();
            if (!EngineWebRequest.IsRemoteAddress(url))
            {
                Debug.LogError("LuaHotFixHandle: refused a hot-fix address that is not http or https: " + url);
                yield break;
            }
            var request = new EngineWebRequest(url) { downloadHandler = new DownloadHandlerFile(part) };
            try
            {
                request.SendWebRequest();
                var lastBytes = 0L;
                var lastTime = Time.realtimeSinceStartup;
                while (!request.isDone)
                {
                    var now = Time.realtimeSinceStartup;
                    if (now - lastTime > dizazo.downloadFileTimeout)
                    {
                        lastTime = now;
                        var bytes = request.downloadedBytes;
                        if ((ulong)Math.Max(0, bytes - lastBytes) <= dizazo.minTimeoutDownloadBytes)
                        {
                            request.Abort();
                            Debug.LogWarning("LuaHotFixHandle: " + url + " stalled");
                            yield break;
                        }
                        lastBytes = bytes;
                    }
                    yield return null;
                }
                if (request.result != WebRequestResult.Success)
                {
                    Debug.LogWarning("LuaHotFixHandle: " + url + " failed: " + request.error);
                    yield break;
                }
            }
            finally
            {
                request.Dispose();
            }
            if (!Matches(part, conf, out var why))
            {
                Debug.LogWarning("LuaHotFixHandle: the archive " + url + " is refused: " + why);
                yield break;
            }
            // Kept only whole and checked; then the configuration is recorded, so the same fix is not fetched again.
            File.Move(part, path, overwrite: true);
            PlayerPrefs.SetString(LocalPrefs.LocalHotFixConf, confText);
            Debug.Log("LuaHotFixHandle: hot fix " + conf.re_ts.ToString(CultureInfo.InvariantCulture) + " waits for the next start");
        }
        finally
        {
            FileTools.DeleteExistFile(Path.Combine(DizazoUtil.BasePersistentDataPath, "Temp", hotFixDir, lzStoreName + partSuffix));
            S.Running = false;
        }
    }

    private static bool Matches(string file, HotFixConf conf, out string why)
    {
        why = "";
        try
        {
            var length = new FileInfo(file).Length;
            if (length != conf.size)
            {
                why = "size " + length.ToString(CultureInfo.InvariantCulture) + ", conf.json says " + conf.size.ToString(CultureInfo.InvariantCulture);
                return false;
            }
            string sha;
            using (var stream = File.OpenRead(file)) sha = Convert.ToHexString(SHA256.HashData(stream));
            if (!string.Equals(sha, conf.sha256, StringComparison.OrdinalIgnoreCase))
            {
                why = "SHA-256 " + sha + ", conf.json says " + conf.sha256;
                return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Unpacks a waiting archive over the patch folder's scripts and deletes it. The pack is unpacked into a staging
    /// folder first and moved in only whole and only below "Lua"; a bad pack leaves the scripts as they were and its
    /// configuration is forgotten, so it is fetched again.
    /// </summary>
    public static void TryApplyLz()
    {
        try
        {
            var dir = Path.Combine(DizazoUtil.BasePersistentDataPath, "Temp", hotFixDir);
            if (!File.Exists(Path.Combine(dir, lzStoreName))) return;
            var patch = DizazoUtil.DizazoPatchFullDir;
            var staging = Path.Combine(patch, stagingDir);
            FileTools.DeleteExistDirectory(staging);
            FileTools.CreateDirectory(staging);
            try
            {
                var ok = ZipTools.DecompressLzma(dir, staging, lzStoreName);
                var outside = ok ? FirstOutsideScripts(staging) : null;
                if (!ok || outside is not null)
                {
                    Debug.LogError("LuaHotFixHandle: the hot fix is not applied: " + (ok ? "it writes " + outside + ", outside the scripts" : "the archive could not be unpacked"));
                    PlayerPrefs.DeleteKey(LocalPrefs.LocalHotFixConf);
                }
                else
                {
                    MoveInto(staging, patch);
                    Debug.Log("LuaHotFixHandle: the hot fix is applied");
                }
            }
            finally
            {
                FileTools.DeleteExistDirectory(staging);
                ZipTools.DeleteLzma(dir);
            }
        }
        catch (Exception ex)
        {
            Debug.LogError("LuaHotFixHandle: " + ex);
        }
    }

    private static string? FirstOutsideScripts(string staging)
    {
        foreach (var file in Directory.EnumerateFiles(staging, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var rel = Path.GetRelativePath(staging, file).Replace(Path.DirectorySeparatorChar, '/');
            if (!rel.StartsWith("Lua/", StringComparison.Ordinal)) return rel;
        }
        return null;
    }

    private static void MoveInto(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Move(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var sub in Directory.GetDirectories(from)) MoveInto(sub, Path.Combine(to, Path.GetFileName(sub)));
    }

    private sealed class State
    {
        public string RemoteConfTxt = "";
        public HotFixConf? RemoteConf;
        public bool Running;
    }
}
