/*
 * Brings the packaged platform files into the persistent data folder, once, until a finish mark is
 * stored in PlayerPrefs. MoveResFile keeps the callback and checks the mark; without it, a job
 * reads the packaged list, then the stored list, and compares the two by name and MD5. Entries
 * that differ become copy jobs, of which a limited number run at a time, each finished one
 * starting the next. The last to finish stores the mark if nothing failed, writes the new list and
 * invokes the callback. The jobs share the instance's counters and lists, so a run must end before
 * another begins on the same instance.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Framework.App;
using Framework.Core;
using Framework.Resources;
using HostEngine;
using HostEngine.Networking;

namespace Framework.Update;

/// <summary>
/// Copies the packaged platform files of the packaged file list into the persistent data directory, skipping those
/// whose copy there has the same MD5, and then writes the list of what is in place.
/// </summary>
public class ResourcesUnZip
{
    /// <summary>
    /// Stored under LocalPrefs.ResUnZip when a run ends without failures. CheckExtractResource
    /// tests only for a non-empty value, so the word itself is not compared.
    /// </summary>
    public const string FinishValue = "Finish";

    /// <summary>Copies running at once; the rest wait for a free slot.</summary>
    public const int MaxParallelCopies = 16;

    private const string logState = "GameUnzipState";

    private static ResourcesUnZip? s_Instance;

    /// <summary>
    /// Both dictionaries are keyed by cell name and compare ordinally, so names that differ only in
    /// case are separate entries.
    /// </summary>
    private readonly Dictionary<string, ResourceCell> m_streamingPathCells = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResourceCell> m_persistentPathCells = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, ResourceCell>> m_needCopyList = new();
    /// <summary>
    /// The cells for the written list: unchanged ones enter during the comparison, copied ones
    /// after their write succeeds.
    /// </summary>
    private readonly List<ResourceCell> fileLists = new();
    /// <summary>
    /// Counts finished copy jobs, failed ones included; reaching m_Pending.Count marks the end of
    /// the run.
    /// </summary>
    private int singleResCount;
    private int m_Failed;
    /// <summary>
    /// Both the number of jobs started and the index in m_Pending of the next one to start.
    /// </summary>
    private int m_Started;
    private List<Job> m_Pending = new();
    private Action? completedFunc;

    public static ResourcesUnZip Instance => s_Instance ??= new ResourcesUnZip();

    /// <summary>The packaged list: packaged assets / "android" / "filelist.txt".</summary>
    public static string StreamingListPath => PathManager.fileListSrcPath + "/" + PathManager.GetPlatformFileName() + "/" + GlobalGameSet.resListFileName;

    /// <summary>The written list: persistent data / "android" / "filelist.txt".</summary>
    public static string PersistentListPath => Application.persistentDataPath + "/" + PathManager.GetPlatformFileName() + "/" + GlobalGameSet.resListFileName;

    /// <summary>
    /// The callback is stored before the check, because the check invokes it at once when the
    /// finish mark is already there.
    /// </summary>
    public void MoveResFile(Action? completed)
    {
        completedFunc = completed;
        CheckExtractResource();
    }

    public void CheckExtractResource()
    {
        if (string.IsNullOrEmpty(PlayerPrefs.GetString(LocalPrefs.ResUnZip, "")))
        {
            Log("MoveResFile start extra");
            BeginCoroutine();
            return;
        }
        Log("MoveResFile start not extra complete");
        completedFunc?.Invoke();
    }

    public void BeginCoroutine()
    {
        var job = Job.Make(ReadFileList());
        JobManager.Instance?.AddJob(job);
        job.Start();
    }

    /// <summary>
    /// Waits only for the request for the packaged list; the stored list, the comparison and the
    /// start of the copies follow without another yield. The text is taken inside the using block,
    /// before the request is disposed.
    /// </summary>
    private IEnumerator ReadFileList()
    {
        Log("MoveResFile start extra streaming filelist start");
        var path = StreamingListPath;
        string? text;
        using (var request = EngineWebRequest.Get(path))
        {
            yield return request.SendWebRequest();
            text = request.result == WebRequestResult.Success ? request.downloadHandler?.text : null;
        }
        m_streamingPathCells.Clear();
        if (string.IsNullOrEmpty(text)) Debug.LogError("[ERROR] filelist=null  path:" + path);
        else ParseInto(text, m_streamingPathCells);
        Log("MoveResFile start extra streaming filelist end");
        ReadStoredFileList();
        CopyBuiltinResource();
    }

    /// <summary>
    /// A missing or unreadable stored list leaves the dictionary empty, so every packaged entry is
    /// then treated as needing a copy.
    /// </summary>
    private void ReadStoredFileList()
    {
        Log("MoveResFile start extra persistent filelist start");
        m_persistentPathCells.Clear();
        var path = PersistentListPath;
        try
        {
            if (File.Exists(path)) ParseInto(File.ReadAllText(path), m_persistentPathCells);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("ResourcesUnZip: cannot read " + path + ": " + ex.Message);
        }
        Log("MoveResFile start extra persistent filelist end");
    }

    /// <summary>
    /// Compares the MD5 values of the two lists; the files on disk are not hashed. For example, a
    /// name with "aa" in both lists goes straight to fileLists, while "aa" against "bb", or a name
    /// absent from the stored list, goes to m_needCopyList.
    /// </summary>
    private void CopyBuiltinResource()
    {
        m_needCopyList.Clear();
        fileLists.Clear();
        foreach (var (name, cell) in m_streamingPathCells)
        {
            if (m_persistentPathCells.TryGetValue(name, out var stored) && string.Equals(stored.md5, cell.md5, StringComparison.Ordinal))
            {
                fileLists.Add(cell.Clone());
            }
            else
            {
                m_needCopyList.Add(new KeyValuePair<string, ResourceCell>(name, cell));
            }
        }
        if (m_needCopyList.Count == 0)
        {
            Log("MoveResFile copy single null:");
            PlayerPrefs.SetString(LocalPrefs.ResUnZip, FinishValue);
            completedFunc?.Invoke();
            return;
        }
        Log("MoveResFile copy single start:" + m_needCopyList.Count.ToString(CultureInfo.InvariantCulture));
        // The counters are reset before any job starts, since the instance keeps its values from
        // an earlier run.
        singleResCount = 0;
        m_Failed = 0;
        m_Started = 0;
        m_Pending = new List<Job>(m_needCopyList.Count);
        // Jobs are only built here and started after the loop: the callback compares its count
        // with m_Pending.Count, so a job finishing while the list is still growing could end the
        // run early.
        foreach (var (name, cell) in m_needCopyList)
        {
            var info = new SINGLE_RES_INFO { CurPath = name, CurCell = cell };
            var job = Job.Make(CopySingleResource(info));
            job.NotifyOnJobComplete(CopySingleResCallBack);
            m_Pending.Add(job);
        }
        JobManager.Instance?.AddJob(m_Pending);
        // Thousands of files would otherwise all be opened at once.
        while (m_Started < m_Pending.Count && m_Started < MaxParallelCopies) m_Pending[m_Started++].Start();
    }

    /// <summary>
    /// Every failure path logs, raises m_Failed and ends the job without adding the cell to
    /// fileLists, so one bad file does not stop the others.
    /// </summary>
    private IEnumerator CopySingleResource(SINGLE_RES_INFO info)
    {
        var cell = info.CurCell!;
        // The name becomes part of both the source and the target path, so it is checked before
        // either is built.
        if (!PathGuard.IsSafeRelative(cell.name))
        {
            Debug.LogError("errTip----------------->" + Describe(cell));
            m_Failed++;
            yield break;
        }
        var source = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", PathManager.fileListSrcPath, PathManager.GetPlatformFileName(), cell.name);
        byte[]? data = null;
        using (var request = EngineWebRequest.Get(source))
        {
            yield return request.SendWebRequest();
            // The byte count must equal the listed size: 118 bytes for a cell of size 120 leave
            // data null and count as a failure. A cell whose size stayed 0 matches only an empty
            // file.
            if (request.result == WebRequestResult.Success && request.downloadHandler?.data is { } bytes && bytes.LongLength == cell.size) data = bytes;
        }
        if (data is null)
        {
            Debug.LogError("errTip----------------->" + Describe(cell));
            m_Failed++;
            yield break;
        }
        var target = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", Application.persistentDataPath, PathManager.GetPlatformFileName(), cell.name);
        try
        {
            VersionFile.WriteAllBytes(target, data);
            fileLists.Add(cell.Clone());
        }
        catch (IOException ex)
        {
            if (IsDiskFull(ex)) Debug.LogError("CopySingleResource: Disk full");
            else Debug.LogWarning("CopySingleResource: " + ex.Message);
            m_Failed++;
        }
        catch (UnauthorizedAccessException ex)
        {
            Debug.LogWarning("CopySingleResource: " + ex.Message);
            m_Failed++;
        }
    }

    /// <summary>
    /// Runs once per finished job and hands its slot to the next. With 20 files, 16 start at once,
    /// the first four completions start the rest, and only the twentieth passes the count check and
    /// ends the run.
    /// </summary>
    private void CopySingleResCallBack(Job job)
    {
        singleResCount++;
        if (m_Started < m_Pending.Count) m_Pending[m_Started++].Start();
        if (singleResCount < m_Pending.Count) return;
        Log("MoveResFile copy all finish");
        // A copy that failed is left out of the list and tried again at the next run.
        if (m_Failed == 0) PlayerPrefs.SetString(LocalPrefs.ResUnZip, FinishValue);
        Log("MoveResFile write fileList to persistent");
        // Written even after failures, so a later run finds the successful copies listed and
        // copies only the rest. The callback comes afterwards and is not told of failures.
        WriteFileList();
        completedFunc?.Invoke();
    }

    /// <summary>
    /// Writes the array of name, md5 and size that ParseInto reads back. Sorting by name makes the
    /// output independent of the order in which copies finished.
    /// </summary>
    private void WriteFileList()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its remaining bytes into the buffer
        // before ToArray reads it.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var cell in fileLists.OrderBy(c => c.name, StringComparer.Ordinal))
            {
                json.WriteStartObject();
                json.WriteString("name", cell.name);
                json.WriteString("md5", cell.md5);
                json.WriteNumber("size", cell.size);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        // These write errors are logged and not passed on, so the caller still reaches the
        // completion callback.
        try
        {
            VersionFile.WriteAllBytes(PersistentListPath, buffer.ToArray());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (ex is IOException io && IsDiskFull(io)) Debug.LogError("CopySingleResource: Disk full");
            else Debug.LogWarning("ResourcesUnZip: cannot write " + PersistentListPath + ": " + ex.Message);
        }
    }

    /// <summary>The cells of a file list; elements without a name are skipped, a later duplicate replaces an earlier one.</summary>
    internal static void ParseInto(string text, Dictionary<string, ResourceCell> cells)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return;
            // Read whole before anything is taken: a list that fails half-way gives nothing, as one that fails to parse.
            var read = new List<ResourceCell>();
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                var cell = CreateCell(element);
                if (cell is not null && cell.name.Length > 0) read.Add(cell);
            }
            foreach (var cell in read) cells[cell.name] = cell;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            // The last two: valid syntax whose escapes spell no text (a lone surrogate such as "\ud800").
            Debug.LogError("ResourcesUnZip: the file list cannot be read: " + ex.Message);
        }
    }

    /// <summary>
    /// Returns null only for an element that is not an object. A missing member or one of the wrong
    /// type keeps its default, so a cell may come back with an empty name, which ParseInto drops.
    /// </summary>
    internal static ResourceCell? CreateCell(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) return null;
        var cell = new ResourceCell();
        if (element.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String) cell.name = name.GetString() ?? "";
        if (element.TryGetProperty("md5", out var md5) && md5.ValueKind == JsonValueKind.String) cell.md5 = md5.GetString() ?? "";
        if (element.TryGetProperty("size", out var size))
        {
            // Size may be a number or a string: 1024 and "1024" both give 1024, while 12.5 or
            // "abc" leaves 0.
            if (size.ValueKind == JsonValueKind.Number && size.TryGetInt64(out var n)) cell.size = n;
            else if (size.ValueKind == JsonValueKind.String && long.TryParse(size.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) cell.size = s;
        }
        return cell;
    }

    /// <summary>
    /// Recognizes a full disk by the exception's message, case-sensitively. The result only selects
    /// the log text; the failure is handled the same way otherwise.
    /// </summary>
    private static bool IsDiskFull(IOException ex) =>
        ex.Message.Contains("Disk full", StringComparison.Ordinal) || ex.Message.Contains("No space left on device", StringComparison.Ordinal);

    private static string Describe(ResourceCell cell) =>
        "[ERROR] ResourceUnzip fail!  name:" + cell.name + " size:" + cell.size.ToString(CultureInfo.InvariantCulture) + " md5:" + cell.md5;

    private static void Log(string text) => GameStateManager.GamePlayStateLog(logState, text);

    /// <summary>Forgets the instance (a new run).</summary>
    internal static void ResetInstance() => s_Instance = null;
}
