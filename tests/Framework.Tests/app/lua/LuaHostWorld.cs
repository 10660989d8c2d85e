/*
 * Gives Lua tests a disposable environment: the constructor creates the folders, world, backend
 * and log capture, and sets the static loading switches. Tests then write scripts with WriteSource
 * or WriteCompiled, start the VM through StartLua, and read results with Eval or Errors. Env and
 * Eval need a VM to exist first. Because the switches and the script manager are shared statics,
 * each world should be disposed before another test relies on them.
 */
using System.Runtime.InteropServices;
using Framework.App;
using Framework.Core;
using Framework.Resources;
using HostEngine;
using HostEngine.Backends;
using KeraLua;

namespace Framework.Tests.App.Lua;

/// <summary>
/// A headless world laid out like an install: persistent data (with its patch folder), the app folder and its
/// packaged assets, all under one temporary folder. Sets the loading mode for the test and puts it back after.
/// </summary>
public sealed class LuaHostWorld : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the values from before the
    /// test changed them.
    /// </summary>
    private readonly bool m_SavedBundleMode = ResourceManager.useBundleMode;
    private readonly bool m_SavedEditorMode = Utils.isEditorMode;

    public LuaHostWorld(RuntimePlatform platform = RuntimePlatform.Android, bool bundleMode = true, bool editorMode = false)
    {
        // Lets scripts see the exported types of this test assembly; it has to happen before a VM
        // is created.
        LuaExportRegistry.AddAssembly(typeof(LuaHostWorld).Assembly);
        // A new GUID per world keeps tests from sharing files, even when an old folder could not
        // be deleted.
        Dir = Path.Combine(Path.GetTempPath(), "lua-host-tests-" + Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Dir, "persistent");
        AppDir = Path.Combine(Dir, "app");
        StreamingAssets = Path.Combine(AppDir, "StreamingAssets");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(StreamingAssets);
        World = new World(new EngineOptions
        {
            PersistentDataPath = Persistent,
            DataPath = AppDir,
            StreamingAssetsPath = StreamingAssets,
            TemporaryCachePath = Path.Combine(Dir, "tmp"),
            Platform = platform,
        });
        Backend = new HeadlessBackend(World, 0.02f);
        Log = new LogCapture();
        ResourceManager.useBundleMode = bundleMode;
        Utils.isEditorMode = editorMode;
        GameStart.OnDiskFull = null;
    }

    public string Dir { get; }
    public string Persistent { get; }
    public string AppDir { get; }
    public string StreamingAssets { get; }
    public World World { get; }
    public HeadlessBackend Backend { get; }
    public LogCapture Log { get; }

    /// <summary>The Lua folder of the patch directory.</summary>
    public string PatchLua => Path.Combine(Persistent, "patch", "Lua");

    /// <summary>The Lua folder of the packaged platform directory.</summary>
    public string PackagedLua => Path.Combine(StreamingAssets, "android", "Lua");

    public IEnumerable<string> Errors => Log.Texts(LogType.Error);

    public int Step(int frames = 1) => Backend.Step(frames);

    /// <summary>The play state's way: create the VM, add the framework's loader, require GameMain.</summary>
    public XLuaManager StartLua()
    {
        var manager = XLuaManager.Instance;
        manager.CreateLuaEnv();
        manager.Init(env => env.AddLoader(GamePlayState.CustomLoader));
        return manager;
    }

    public LuaEnv Env => XLuaManager.Instance.m_luaEnv ?? throw new InvalidOperationException("no VM yet");

    /// <summary>
    /// Unboxes the first result, so T must be the exact type that arrives: an integer expression
    /// needs Eval&lt;long&gt;, and Eval&lt;int&gt; would throw InvalidCastException.
    /// </summary>
    public T Eval<T>(string expression) => (T)Env.DoString("return " + expression)[0];

    /// <summary>Writes a compiled script at root/relative.bytecode, named "Lua/relative.lua" like the build's.</summary>
    public static void WriteCompiled(string root, string relative, string source)
    {
        var path = Path.Combine(root, relative + ".bytecode");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // With relative "ui/main" the file is root/ui/main.bytecode, while the chunk inside is
        // named "Lua/ui/main.lua", the name that error messages show.
        File.WriteAllBytes(path, Compile(source, "Lua/" + relative + ".lua"));
    }

    public static void WriteSource(string root, string relative, string source)
    {
        var path = Path.Combine(root, relative + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    /// <summary>
    /// Loads the source into a short-lived Lua state without running it, then dumps the compiled
    /// function as bytes. No standard libraries are opened, since compiling needs none.
    /// </summary>
    public static byte[] Compile(string source, string name)
    {
        using var lua = new KeraLua.Lua(false);
        // The leading "@" marks the name as a file name for Lua's messages, and "t" accepts source
        // text only. On failure the message is on top of the stack.
        if (lua.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(source), "@" + name, "t") != LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1, false));
        using var output = new MemoryStream();
        // Lua may call this several times with one piece each. The piece is copied at once because
        // its memory belongs to Lua; returning 0 lets the dump go on.
        LuaWriter writer = (_, p, size, _) =>
        {
            var chunk = new byte[(int)(ulong)size];
            Marshal.Copy(p, chunk, 0, chunk.Length);
            output.Write(chunk);
            return 0;
        };
        // Passing false for strip keeps debug information, so errors in the compiled script still
        // carry line numbers.
        lua.Dump(writer, IntPtr.Zero, false);
        // Native code holds only a function pointer, which does not stop the collector from taking
        // the delegate during the dump.
        GC.KeepAlive(writer);
        return output.ToArray();
    }

    public void Dispose()
    {
        // Null when the test never started a VM. It is disposed after the world, so code that runs
        // during the world's shutdown still has a live VM.
        var env = XLuaManager.Instance.m_luaEnv;
        Log.Dispose();
        World.Dispose();
        env?.Dispose();
        ResourceManager.useBundleMode = m_SavedBundleMode;
        Utils.isEditorMode = m_SavedEditorMode;
        GameStart.OnDiskFull = null;
        // A file still in use must not fail a finished test, so an IOException leaves the folder
        // behind.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
