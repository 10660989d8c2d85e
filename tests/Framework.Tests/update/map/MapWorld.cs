/*
 * Sets up what the chapter tests share: a PatcherWorld, a manifest that ties two asset keys to two
 * bundles, and counters for the answers. Publish builds the next patch on host a and mirrors it to
 * host b, EditList changes and re-signs the published list, and Request starts a download whose
 * outcome lands in Succeeded, Failed and FailArg. StepUntilAnswered must follow a Request, since
 * it compares with the total noted there. The static hooks replaced here make Dispose necessary.
 */
using ContentFormats;
using ContentServing;
using Framework.Resources;
using Framework.Tests.Update.Patcher;
using Framework.Update;

namespace Framework.Tests.Update.Map;

/// <summary>
/// The patcher world (boot scene, native library, content server with hosts "a/" and "b/") in bundle mode, with
/// chapter content published the way the builder does it and a request's outcome recorded.
/// </summary>
internal sealed class MapWorld : IDisposable
{
    public const int Chapter = 7;
    public const string KeyA = "Assets/ResourcesAb/Map/ch7/a.prefab";
    public const string KeyB = "Assets/ResourcesAb/Map/ch7/b.prefab";
    public const string BundleA = "assets/map/ch7/a.bundle";
    public const string BundleB = "assets/map/ch7/b.bundle";

    private readonly bool m_SavedMode = ResourceManager.useBundleMode;
    private readonly List<(string Type, string Json)> m_Events = new();
    /// <summary>
    /// Number of the newest content folder. Folder 0 is empty, so the first Publish builds from 0
    /// to 1 and the second from 1 to 2.
    /// </summary>
    private int m_Content;
    /// <summary>
    /// Answers counted before the latest request; a higher total means that this request was
    /// answered.
    /// </summary>
    private int m_Answers;

    public MapWorld(float stallWindow = 1f, string mode = "Release")
    {
        W = new PatcherWorld(stallWindow, mode);
        W.RunServerList();
        ResourceManager.useBundleMode = true;
        var manifest = new BundleManifest();
        manifest.BundleMap[KeyA] = new BundleInfo { path = BundleA };
        manifest.BundleMap[KeyB] = new BundleInfo { path = BundleB };
        BundleManager.bundleManifest = manifest;
        m_SavedSender = DynamicLoadResBI.Sender;
        DynamicLoadResBI.Sender = (type, json) => m_Events.Add((type, json));
    }

    private readonly Action<string, string>? m_SavedSender;

    public PatcherWorld W { get; }

    public int Succeeded { get; private set; }
    public int Failed { get; private set; }
    public object? FailArg { get; private set; }
    public IReadOnlyList<(string Type, string Json)> Events => m_Events;

    /// <summary>
    /// Indexes start at 1, as in the table that a script passes.
    /// </summary>
    public Dictionary<int, string> Keys { get; } = new() { [1] = KeyA, [2] = KeyB };

    /// <summary>
    /// The layout's folder ends in a slash, which ListPath needs for joining and which is trimmed
    /// here for a file system path.
    /// </summary>
    public string ChapterDir(string host = "a") => Path.Combine(W.Server.Root, host, ContentLayout.MapChapterDir(PatcherWorld.Env, Chapter).TrimEnd('/'));

    public string ListPath(string host = "a") => host + "/" + ContentLayout.MapChapterDir(PatcherWorld.Env, Chapter) + MapPatchList.FileName;

    public string FilePath(string host, string file) => host + "/" + ContentLayout.MapChapterFile(PatcherWorld.Env, Chapter, file);

    /// <summary>Publishes the chapter's next patch on both hosts: the chapter content becomes <paramref name="files"/> on top of the earlier ones.</summary>
    public ContentFormats.MapPatchListItem Publish(IReadOnlyDictionary<string, string> files, int svnVer = 0, int gameVer = 0)
    {
        var before = ContentDir(m_Content);
        var after = ContentDir(++m_Content);
        // Starting from a copy of the earlier content means that only the given files differ, so
        // the patch covers just those.
        PatcherWorld.CopyTree(before, after);
        foreach (var (rel, text) in files)
        {
            var full = Path.Combine(after, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        var item = MapChapterBuilder.Build(before, after, ChapterDir(), Chapter, svnVer, gameVer, TestSigningKey.Private);
        Mirror();
        return item;
    }

    /// <summary>
    /// The list must be saved before it is signed, because the signature covers the bytes of the
    /// file, and mirrored last so that both hosts serve the same pair.
    /// </summary>
    public void EditList(Action<MapPatchList> edit)
    {
        var path = Path.Combine(ChapterDir(), MapPatchList.FileName);
        var list = MapPatchList.Load(path);
        edit(list);
        list.Save(path);
        ContentFormats.PatchListSigner.SignFile(path, TestSigningKey.Private); // the publisher signs what it serves
        Mirror();
    }

    public void Mirror()
    {
        var backup = ChapterDir("b");
        // Copying alone would leave files on host b that host a no longer has.
        if (Directory.Exists(backup)) Directory.Delete(backup, true);
        PatcherWorld.CopyTree(ChapterDir(), backup);
    }

    private string ContentDir(int n)
    {
        var dir = Path.Combine(W.Fw.Dir, "chapter-content", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Creating the folder on demand gives the first Publish an empty folder to compare with.
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Starts a request the way the scripts do, with its outcome counted here.</summary>
    public void Request(bool firstEnter = false, float timeout = 1f)
    {
        // Noted before the call, so that an answer given inside it still counts as new.
        m_Answers = Succeeded + Failed;
        DownLoadMapCfg.Request(Chapter, 3, Keys, () => Succeeded++, arg =>
        {
            Failed++;
            FailArg = arg;
        }, firstEnter, timeout);
    }

    /// <summary>
    /// An open box ends the wait too, because the request then waits for a click and no answer
    /// would come.
    /// </summary>
    public void StepUntilAnswered(string what = "the chapter request's answer") =>
        W.StepUntil(() => Succeeded + Failed > m_Answers || W.BoxShown, what);

    public string Installed(string rel) => File.ReadAllText(Path.Combine(W.PatchDir, rel));

    /// <summary>
    /// Empty text stands for a record that has not been written yet, so tests can compare without
    /// checking for the file.
    /// </summary>
    public string VersionText => File.Exists(DownLoadMapCfg.LocalMapPatchVerFileFullPath) ? File.ReadAllText(DownLoadMapCfg.LocalMapPatchVerFileFullPath) : "";

    public void Dispose()
    {
        DynamicLoadResBI.Sender = m_SavedSender;
        ResourceManager.useBundleMode = m_SavedMode;
        W.Dispose();
    }
}
