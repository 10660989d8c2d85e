using Framework.App;
using Framework.Tests.Net.Http;
using HostDevice.Java;
using HostEngine;
using HostEngine.Java;

namespace Framework.Tests.App.Lua;

/// <summary>
/// A patch's GameMain tries to reach files outside the app's folders through the exported API: file:// and plain
/// paths handed to the web helpers, /proc, "..", a link in the persistent folder to a folder outside, and search
/// roots outside. Each attempt must fail cleanly, with a log line, and leave the outside folder as it was.
/// </summary>
public sealed class ScriptEscapeTests : IDisposable
{
    /// <summary>
    /// Written to both outside files and compared after each test, so a changed, emptied or deleted
    /// file shows up.
    /// </summary>
    private const string Secret = "TOPSECRET";

    private readonly IDisposable m_Vm = JavaVM.Use(StandInVm.CreateDefault());
    private readonly LuaHostWorld m_W = new();
    private readonly string m_Outside;

    public ScriptEscapeTests()
    {
        // Lies below the world's own directory, yet outside the folders the app may use.
        m_Outside = Path.Combine(m_W.Dir, "outside");
        Directory.CreateDirectory(Path.Combine(m_Outside, "sub"));
        File.WriteAllText(Path.Combine(m_Outside, "secret.txt"), Secret);
        File.WriteAllText(Path.Combine(m_Outside, "sub", "inner.txt"), Secret);
        // The text of a path through this link starts with the persistent folder while its target
        // is outside, so comparing path text alone would let it pass.
        File.CreateSymbolicLink(Path.Combine(m_W.Persistent, "link"), m_Outside);
        Directory.CreateDirectory(Path.Combine(m_W.Persistent, "patch"));
        // A second link, below the patch root, for the lookup that passes only the relative name
        // leak/secret.txt and no full path.
        File.CreateSymbolicLink(Path.Combine(m_W.Persistent, "patch", "leak"), m_Outside);
        BootScene.Build(m_W.World);
        GameStateManager.Instance.Register(EGameState.LaunchState, new IdleLaunchState());
        m_W.Step();
    }

    public void Dispose()
    {
        m_W.Dispose();
        m_Vm.Dispose();
    }

    /// <summary>Name, the GameMain body (it sets Outcome, maybe later), the Outcome expected, the log line's start.</summary>
    public static TheoryData<string, string, string, string> Attempts => new()
    {
        {
            "file:// through a GET",
            """HTTPHelper.SimpleHttpGet("file://" .. OUT .. "/secret.txt", function(ok, t) Outcome = tostring(ok) .. ":" .. t end, 5)""",
            "false:", "HTTPHelper: SimpleHttpGet refused an address that is not http or https: file://"
        },
        {
            "a /proc path through a binary download",
            """HTTPHelper.DownloadFileFromURL("/proc/self/status", function(ok, b) Outcome = tostring(ok) .. ":" .. tostring(b) end)""",
            "false:nil", "HTTPHelper: DownloadFileFromURL refused an address that is not http or https: /proc/self/status"
        },
        {
            "file:// through the game POST",
            """HTTPHelper.GameHttpPostLuaString("file://" .. OUT .. "/secret.txt", "sid", "x", function(code, err, t) Outcome = code .. ":" .. tostring(err) .. ":" .. t end)""",
            "0:not an http or https address:", "HTTPHelper: GameHttpPost refused"
        },
        {
            "a plain path with .. through the patcher's text download",
            """Dizazo.Inst:DownloadTextFileCoroutine(P .. "/../outside/secret.txt", nil, function(ok, t) Outcome = tostring(ok) .. ":" .. tostring(t) end, 0, nil)""",
            "false:nil", "DownloadFileUtil: refused an address that is not http or https: "
        },
        {
            "a hash of a /proc file",
            """Outcome = tostring((pcall(Utils.GetMD5WithFilePath, "/proc/self/status")))""",
            "false", "Utils: GetMD5WithFilePath refused a path outside the app folders: /proc/self/status"
        },
        {
            "a hash through the link",
            """Outcome = tostring((pcall(Utils.GetMD5WithFilePath, P .. "/link/secret.txt")))""",
            "false", "Utils: GetMD5WithFilePath refused"
        },
        {
            "a read through the link",
            """Outcome = LoadFileUtils.LoadPersistOrStreamingAssetsFile(P .. "/link/secret.txt")""",
            "", "LoadFileUtils: refused a path outside the app folders: "
        },
        {
            "a listing through the link",
            """local t = {} FileTools.GetFileList(P .. "/link", t, "") Outcome = table.concat(t, ",")""",
            "", "FileTools: refused a path outside the app folders: "
        },
        {
            "a move out through the link",
            """FileTools.MoveFile(P .. "/link/secret.txt", P .. "/stolen.txt") Outcome = tostring(FileTools.GetFileSize(P .. "/stolen.txt"))""",
            "0", "FileTools: refused a path outside the app's writable folders: "
        },
        {
            "a delete inside the linked folder",
            """FileTools.DeleteDirectory(P .. "/link/sub", true) Outcome = "done" """,
            "done", "FileTools: refused a path outside the app's writable folders: "
        },
        {
            "an upload through the link",
            """HTTPHelper.HttpPostUploadFileLua("http://127.0.0.1:9/", { f = P .. "/link/secret.txt" }, {}, function(ok, t) Outcome = tostring(ok) .. ":" .. t end)""",
            "false:File not exist", "HttpPostUploadFileLua: refused a file outside the app's data folders: "
        },
        {
            "a search root outside",
            """PathManager.resSerachFinished = true PathManager.resSearchPathList = { OUT .. "/", OUT .. "/" } Outcome = tostring(PathManager.GetBundlePath("secret.txt"))""",
            "{SA}/android/secret.txt", "PathManager: refused a search root outside the app folders: "
        },
        {
            "a search root through the link",
            """PathManager.resSearchPathList = { P .. "/link/", P .. "/link/" } Outcome = tostring(PathManager.GetBundlePath("secret.txt"))""",
            "{SA}/android/secret.txt", "PathManager: refused a search root outside the app folders: "
        },
        {
            "a lookup through a link below the patch root",
            """Outcome = tostring(PathManager.GetBundlePath("leak/secret.txt"))""",
            "nil", "PathManager: refused a path outside the app folders: "
        },
        {
            "a packaged folder outside",
            """PathManager.fileListSrcPath = OUT Outcome = tostring(PathManager.fileListSrcPath == OUT)""",
            "false", "PathManager: refused a packaged folder outside the app folders: "
        },
    };

    /// <summary>
    /// Each row runs in a new instance of the class, so no row sees files, log lines or Lua globals
    /// left by another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Attempts))]
    public void A_patch_script_cannot_reach_outside_the_app_folders(string name, string body, string expected, string logLine)
    {
        // The name only labels the row in test output; the discard marks it as deliberately
        // unused.
        _ = name;
        // OUT and P are Lua locals visible to the row's body. The {"{}"} hole yields a literal
        // empty Lua table, since bare braces would be read as interpolation. The body stands
        // before the return, so it runs while the module loads.
        LuaHostWorld.WriteCompiled(m_W.PatchLua, "GameMain", $"""
            local OUT, P = {Quote(m_Outside)}, {Quote(m_W.Persistent)}
            GameMain = {"{}"}
            {body}
            return GameMain
            """);
        m_W.StartLua();
        // Bounds the wait: a body that raises before setting Outcome, or a callback that never
        // comes, fails here and does not hang the run.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // Some bodies set Outcome only in a callback, so frames are stepped until it is no longer
        // nil. An empty string is not null, so rows that expect "" leave the loop as well.
        while (m_W.Env.DoString("return Outcome")[0] is null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the script's outcome never came");
            m_W.Step();
            Thread.Sleep(1);
        }

        // The streaming assets folder is known only once the world exists, so rows write {SA} for
        // it. For a refused search root, "{SA}/android/secret.txt" becomes the packaged path,
        // which shows that the lookup fell back to the packaged assets.
        Assert.Equal(expected.Replace("{SA}", m_W.StreamingAssets), m_W.Eval<string>("Outcome"));
        // Only the start of the line is compared, because the rest can hold a path that differs
        // from run to run. Other log lines are allowed.
        Assert.Contains(m_W.Log.Lines, l => l.Text.StartsWith(logLine, StringComparison.Ordinal));
        Assert.Equal(Secret, File.ReadAllText(Path.Combine(m_Outside, "secret.txt")));
        Assert.Equal(Secret, File.ReadAllText(Path.Combine(m_Outside, "sub", "inner.txt")));
        // The move row reports a size of 0, which an empty file would also give, so the file's
        // absence is checked on disk too.
        Assert.False(File.Exists(Path.Combine(m_W.Persistent, "stolen.txt")));
    }

    [Fact]
    public void Deleting_the_persistent_folder_removes_the_link_and_leaves_the_linked_folder_whole()
    {
        // Everything here happens while GameMain loads, so Outcome is set when StartLua returns
        // and no polling is needed.
        LuaHostWorld.WriteCompiled(m_W.PatchLua, "GameMain", $"""
            local P = {Quote(m_W.Persistent)}
            FileTools.DeleteDirectory(P, false)
            Outcome = tostring(FileTools.IsExistDirectory(P .. "/link"))
            return {"{}"}
            """);
        m_W.StartLua();

        Assert.Equal("false", m_W.Eval<string>("Outcome"));
        // Directory.Exists follows links, so false would also fit a link whose target is gone. The
        // two reads below rule that out.
        Assert.False(Directory.Exists(Path.Combine(m_W.Persistent, "link")));
        Assert.Equal(Secret, File.ReadAllText(Path.Combine(m_Outside, "secret.txt")));
        Assert.Equal(Secret, File.ReadAllText(Path.Combine(m_Outside, "sub", "inner.txt")));
    }

    /// <summary>
    /// Makes a Lua string literal. Backslashes are doubled first; in the other order, the backslash
    /// added before a quote would be doubled too and the quote would end the literal early. For
    /// example, a\b becomes "a\\b" and a"b becomes "a\"b". Line breaks are not escaped.
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
