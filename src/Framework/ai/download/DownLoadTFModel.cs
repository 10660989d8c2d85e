/*
 * Brings missing model files onto the device in one background coroutine, one file after another.
 * DownLoadTFModelRes checks the conditions and starts DownLoadRes on the launch patcher; that
 * first fetches the hash list, then calls Download for each absent file, with a second call for
 * the backup host if the first fails. Download returns nothing: its outcome is left in the shared
 * flags, which DownLoadRes must read before the next attempt resets them. The isLoading flag keeps
 * a second run from starting meanwhile.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Framework.App;
using Framework.Core;
using Framework.Resources;
using Framework.Update;
using HostEngine;
using HostEngine.Networking;

namespace Framework.AI;

/// <summary>
/// Fetches the robots' four model files into the persistent "tfmodel" folder in the background, over Wi-Fi only
/// and only with twice the missing size free, from the primary content host and then the backup. A file arrives
/// under a temporary name and takes its own only when its size is exact and its SHA-256 is the one the served
/// "tfmodel/models.json" gives (without such a list, the size alone decides).
/// </summary>
[LuaExport(Members = [nameof(DownLoadTFModelRes)])]
public static class DownLoadTFModel
{
    /// <summary>
    /// A size here must be the exact byte count, since Check compares it with the finished file. A
    /// float holds whole numbers exactly up to 16777216, so 2303200 survives the cast to long; a
    /// larger size might not.
    /// </summary>
    public static readonly IReadOnlyList<KeyValuePair<string, float>> resNameDict =
    [
        new("player_weights_39952000.tflite", 2303200f),
        new("player_weights_81225600.tflite", 2303200f),
        new("player_weights_43763200.tflite", 2303200f),
        new("player_weights_23174400.tflite", 2303200f),
    ];

    private const string TempSuffix = ".download";
    private static readonly PerRun<State> s_Run = new(() => new State());

    /// <summary>
    /// Set before the coroutine starts and cleared in its finally block, so it covers the whole
    /// run, list included.
    /// </summary>
    public static bool isLoading { get => s_Run.Value.IsLoading; set => s_Run.Value.IsLoading = value; }

    /// <summary>
    /// Bytes still to fetch, as left by the last _CheckResIsExist; with all four files missing it
    /// is 9212800.
    /// </summary>
    public static float minFreeDisk { get => s_Run.Value.MinFreeDisk; set => s_Run.Value.MinFreeDisk = value; }

    /// <summary>
    /// Belongs to the latest attempt: after a backup attempt it no longer tells how the primary one
    /// ended.
    /// </summary>
    public static bool isDownloadTimeout { get => s_Run.Value.IsDownloadTimeout; set => s_Run.Value.IsDownloadTimeout = value; }

    public static bool successDownloadPatchFile { get => s_Run.Value.Success; set => s_Run.Value.Success = value; }

    /// <summary>
    /// Set when the device has no network before the request is sent; a request that fails later
    /// leaves it false.
    /// </summary>
    public static bool networkError { get => s_Run.Value.NetworkError; set => s_Run.Value.NetworkError = value; }

    public static string? downloadPatchFailedMsg { get => s_Run.Value.FailedMsg; set => s_Run.Value.FailedMsg = value; }

    public static string netWorkTypeStr { get => s_Run.Value.NetWorkTypeStr; set => s_Run.Value.NetWorkTypeStr = value; }

    public static float curDownLoadProcess { get => s_Run.Value.Process; set => s_Run.Value.Process = value; }

    public static string FormatTFModelPath() => Application.persistentDataPath + "/tfmodel";

    public static string LocalTFModelPath(string fileName) => FormatTFModelPath() + "/" + fileName;

    /// <summary>
    /// No slash is put between the host part and "tfmodel", so the remote URL has to end with one.
    /// </summary>
    public static string FormatTFPlatformUrl(string fileName) => string.Format(CultureInfo.InvariantCulture, "{0}tfmodel/{1}", Dizazo.Inst?.GetRemoteUrl(), fileName);

    public static string FormatTFPlatformBackUpUrl(string fileName) => string.Format(CultureInfo.InvariantCulture, "{0}tfmodel/{1}", Dizazo.Inst?.GetBackupRemoteUrl(), fileName);

    /// <summary>Starts a download run when none is under way, a file is missing, Wi-Fi is up and the disk has room.</summary>
    public static void DownLoadTFModelRes()
    {
        // The file check must come before the disk test below, because it also computes
        // minFreeDisk.
        if (isLoading || _CheckResIsExist()) return;
        if (Application.internetReachability != NetworkReachability.ReachableViaLocalAreaNetwork) return;
        if (Application.platform == RuntimePlatform.WindowsPlayer) return;
        int free = NativeUtility.GetFreeDiskSpace();
        Debug.Log("---磁盘大小----->" + free);
        // Turns bytes into units of 1048576 and doubles them: four missing files give 9212800 /
        // 1048576 * 2, about 17.57, so free must be at least 18; one missing file needs 5.
        if (minFreeDisk / 1048576f * 2f >= free)
        {
            Debug.Log("---磁盘不足----->");
            return;
        }
        var dizazo = Dizazo.Inst;
        if (dizazo is null)
        {
            Debug.LogError("DownLoadTFModel: no launch patcher to run the download on");
            return;
        }
        // Raised before the coroutine starts, so that a further call returns at the first test.
        isLoading = true;
        // The temporary files are written straight into this folder, so it must exist before the
        // first request.
        Directory.CreateDirectory(FormatTFModelPath());
        dizazo.StartCoroutine(DownLoadRes());
    }

    /// <summary>
    /// True when every file is there and larger than its size less 100 bytes; a shorter file is deleted. The sizes
    /// of the missing files add up in <see cref="minFreeDisk"/>, counted afresh at each check.
    /// </summary>
    public static bool _CheckResIsExist()
    {
        // Outside bundle mode the files count as present, so no download starts and minFreeDisk
        // keeps its last value.
        if (!ResourceManager.useBundleMode) return true;
        minFreeDisk = 0;
        bool all = true;
        foreach (var (name, size) in resNameDict)
        {
            string path = LocalTFModelPath(name);
            var info = new FileInfo(path);
            // For 2303200 the limit is 2303100: a file of 2303101 bytes stays, one of 2303100 is
            // deleted and fetched again. There is no upper limit, and the hash is not looked at
            // here.
            if (info.Exists && info.Length > size - 100) continue;
            if (info.Exists) FileTools.DeleteExistFile(path);
            all = false;
            minFreeDisk += size;
        }
        return all;
    }

    private static IEnumerator DownLoadRes()
    {
        // The finally block runs on normal completion, on the early yield break and on an
        // exception, so a failed run does not block later ones.
        try
        {
            var list = new ListDownload();
            yield return list.Run();
            foreach (var (name, size) in resNameDict)
            {
                float start = Time.realtimeSinceStartup;
                string local = LocalTFModelPath(name);
                // Files that passed _CheckResIsExist are kept; without this test Download would
                // delete them and fetch them again.
                if (File.Exists(local)) continue;
                string primary = FormatTFPlatformUrl(name);
                yield return Download(primary, local, (long)size, list.List);
                // The backup attempt resets the flags, so the test after it sees the outcome of
                // whichever attempt came last.
                if (isDownloadTimeout || !successDownloadPatchFile)
                    yield return Download(FormatTFPlatformBackUpUrl(name), local, (long)size, list.List);
                // A timeout or missing network on the last attempt ends the whole run, as the next
                // files would likely meet the same. A file refused for its size or hash sets
                // neither flag, and the loop moves on to the next name.
                if (isDownloadTimeout || networkError)
                {
                    isLoading = false;
                    Debug.Log("-----8S超时或者没网------>" + primary);
                    // Download sends no event of its own for these two outcomes, so it is sent
                    // here, with the time since this file's first attempt began.
                    DownLoadTFModelBI.LogBI_Fail(Time.realtimeSinceStartup - start, name, downloadPatchFailedMsg);
                    yield break;
                }
                Debug.Log("-----下载完成------>" + name);
            }
        }
        finally
        {
            isLoading = false;
        }
    }

    /// <summary>One attempt at one file; sets the attempt flags.</summary>
    private static IEnumerator Download(string url, string filePath, long totalSize, ModelFileList? list)
    {
        // The flags are shared by all attempts, so they are cleared before any exit from this
        // method.
        downloadPatchFailedMsg = null;
        successDownloadPatchFile = false;
        networkError = false;
        isDownloadTimeout = false;
        FileTools.DeleteExistFile(filePath);
        // Relies on LocalTFModelPath joining with '/': ".../tfmodel/a.tflite" gives "a.tflite",
        // the key looked up in the list.
        string fileName = filePath[(filePath.LastIndexOf('/') + 1)..];
        float attemptStart = Time.realtimeSinceStartup;
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            downloadPatchFailedMsg = "network error";
            networkError = true;
            yield break;
        }
        string temp = filePath + TempSuffix;
        if (!EngineWebRequest.IsRemoteAddress(url))
        {
            Fail(url, filePath, temp, fileName, attemptStart, 0, totalSize, DownloadFileUtil.RefusedAddress);
            yield break;
        }
        // The data goes to the temporary name, so a partly written file can't be taken for a
        // finished model by the existence checks.
        var request = new EngineWebRequest(url) { downloadHandler = new DownloadHandlerFile(temp) };
        try
        {
            request.SendWebRequest();
            long lastBytes = 0;
            float lastTime = Time.realtimeSinceStartup;
            var dizazo = Dizazo.Inst;
            float window = dizazo?.downloadFileTimeout ?? PatcherSettings.DownloadFileTimeout;
            ulong minBytes = dizazo?.minTimeoutDownloadBytes ?? PatcherSettings.MinTimeoutDownloadBytes;
            while (!request.isDone)
            {
                float now = Time.realtimeSinceStartup;
                if (now - lastTime > window)
                {
                    lastTime = now;
                    long bytes = request.downloadedBytes;
                    // Judges progress per window, not total time. With a minimum of 1000, going
                    // from 5000 to 6000 bytes in a window is a timeout, while 6001 lets the
                    // download continue, however long it takes overall.
                    if ((ulong)(bytes - lastBytes) <= minBytes)
                    {
                        downloadPatchFailedMsg = "Timeout";
                        isDownloadTimeout = true;
                        request.Abort();
                        yield break;
                    }
                    lastBytes = bytes;
                }
                yield return null;
            }
            if (request.result != WebRequestResult.Success)
            {
                Fail(url, filePath, temp, fileName, attemptStart, request.downloadedBytes, totalSize, request.error);
                yield break;
            }
            // Check returns null for a good file, so the pattern matches only when there is a
            // problem to report.
            if (Check(temp, fileName, totalSize, list) is { } problem)
            {
                Fail(url, filePath, temp, fileName, attemptStart, request.downloadedBytes, totalSize, problem);
                yield break;
            }
            // Moved only after the check has passed, and the success flag is set after the move,
            // so an exception here leaves it false.
            File.Move(temp, filePath, overwrite: true);
            DownLoadTFModelBI.LogBI_Success(Time.realtimeSinceStartup - attemptStart, fileName);
            successDownloadPatchFile = true;
            if (GlobalGameSet.isDebugMode) Debug.Log(string.Format(CultureInfo.InvariantCulture, "download file success!{0} -> {1}", url, filePath));
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Clears away both names and reports the failed attempt. It leaves the timeout and network
    /// flags alone; the caller learns of the failure from successDownloadPatchFile still being
    /// false, and tries the backup after a primary failure.
    /// </summary>
    private static void Fail(string url, string filePath, string temp, string fileName, float attemptStart, long bytes, long totalSize, string? error)
    {
        if (File.Exists(temp) || File.Exists(filePath))
        {
            Debug.LogWarning("network error--下载出错-->" + filePath);
            FileTools.DeleteExistFile(temp);
            FileTools.DeleteExistFile(filePath);
        }
        downloadPatchFailedMsg = string.Format(CultureInfo.InvariantCulture, "download file failed!{0} : {1} -> {2}", error, url, filePath);
        // The share that had arrived when the attempt failed: 1151600 of 2303200 bytes gives 0.5.
        // A total of zero gives 0 instead of a division by zero.
        curDownLoadProcess = totalSize > 0 ? bytes / (float)totalSize : 0;
        DownLoadTFModelBI.LogBI_Fail(Time.realtimeSinceStartup - attemptStart, fileName, downloadPatchFailedMsg);
    }

    // Null when the file is the one expected; else what is wrong with it.
    private static string? Check(string path, string fileName, long totalSize, ModelFileList? list)
    {
        long length = new FileInfo(path).Length;
        // The cheap length test comes first, so a truncated file is refused without reading it
        // through for the hash.
        if (length != totalSize) return string.Format(CultureInfo.InvariantCulture, "size {0} instead of {1}", length, totalSize);
        if (list is null) return null;
        if (!list.TryGet(fileName, out long listed, out string sha256)) return "not in " + ModelFileList.FileName;
        // The list must agree with resNameDict as well as with the file, so a model replaced on
        // the server with another size needs both changed.
        if (listed != totalSize) return string.Format(CultureInfo.InvariantCulture, "{0} gives size {1} instead of {2}", ModelFileList.FileName, listed, totalSize);
        using var stream = File.OpenRead(path);
        string actual = Convert.ToHexStringLower(SHA256.HashData(stream));
        // Both sides are lower-case hex, as ModelFileList.Parse lowers the listed hash; the plain
        // comparison depends on that.
        return actual == sha256 ? null : "SHA-256 mismatch";
    }

    /// <summary>Fetches the list of sizes and hashes, primary then backup; none means the size check alone.</summary>
    private sealed class ListDownload
    {
        public ModelFileList? List { get; private set; }

        public IEnumerator Run()
        {
            foreach (string url in new[] { FormatTFPlatformUrl(ModelFileList.FileName), FormatTFPlatformBackUpUrl(ModelFileList.FileName) })
            {
                string? text = null;
                bool ok = false;
                float window = Dizazo.Inst?.downloadFileTimeout ?? PatcherSettings.DownloadFileTimeout;
                yield return DownloadFileUtil.DownloadFileFromURLImpl(url, (request, success, _, _) =>
                {
                    ok = success;
                    text = success ? request?.downloadHandler?.text : null;
                }, window, null);
                // The backup is asked only when the transfer fails. A list that arrives but can't
                // be parsed ends the search, leaving List null.
                if (!ok) continue;
                List = ModelFileList.Parse(text, out string? problem);
                if (List is null) Debug.LogError("DownLoadTFModel: " + ModelFileList.FileName + " cannot be read (" + problem + "); sizes alone are checked");
                yield break;
            }
            Debug.LogWarning("DownLoadTFModel: no " + ModelFileList.FileName + " served; sizes alone are checked");
        }
    }

    private sealed class State
    {
        public volatile bool IsLoading;
        public float MinFreeDisk;
        public bool IsDownloadTimeout;
        public bool Success;
        public bool NetworkError;
        public string? FailedMsg;
        public string NetWorkTypeStr = "wifi";
        public float Process;
    }
}
