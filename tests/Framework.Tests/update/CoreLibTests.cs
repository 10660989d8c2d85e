/*
 * Exercises the CoreLib wrapper on the native core: life cycle, path storage, refused calls,
 * library loading and patch order. The normal order is InitCore, core_SetAppPath, core_ApplyPatch,
 * core_SaveFilePackPatch and finally DestroyCore. A call out of order does not throw; it is
 * ignored, sets LastStatus and logs one error, which the tests read through Errors. A library or
 * function that cannot be found does throw. The core's state and the bound library belong to the
 * process, so the constructor and Dispose reset them around each test.
 */
using Framework.Update;
using HostEngine;

namespace Framework.Tests.Update;

/// <summary>Runs against the real libgamecore.so that the build puts beside the test assembly.</summary>
public sealed class CoreLibTests : IDisposable
{
    private readonly LogCapture m_Log;

    public CoreLibTests()
    {
        // Reset before capturing, so that anything logged by the clean-up stays out of Errors.
        ResetCore();
        m_Log = new LogCapture();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        // Some tests bind to another library. The real one must be bound again before ResetCore,
        // which calls into it.
        CoreLib.BindTo(CoreLib.LibraryName);
        ResetCore();
    }

    // The library's state is process-wide; every test starts from a destroyed core.
    private static void ResetCore()
    {
        if (CoreLib.IsCoreInitialised) CoreLib.DestroyCore();
    }

    /// <summary>
    /// Builds a new array at each read, so an assertion sees what has been logged up to that
    /// moment.
    /// </summary>
    private string[] Errors => m_Log.Texts(LogType.Error).ToArray();

    /// <summary>
    /// Tells a library that was not copied by the build apart from one that fails to load.
    /// </summary>
    [Fact]
    public void The_build_puts_the_library_beside_the_assemblies()
    {
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, CoreLib.LibraryName)));
    }

    /// <summary>
    /// The rows mix scripts whose characters take two or three bytes in UTF-8 with symbols such as
    /// 🎴 and 𝄞, which take four bytes there and a surrogate pair in a C# string. A conversion that
    /// counts characters as bytes, or splits a pair, would not return the same text.
    /// </summary>
    [Theory]
    [InlineData("/home/player/.local/share/app", "/home/player/.config/app/persistent")]
    [InlineData("/tmp/数据/应用", "/tmp/Zoë Ünïcødé/持久 数据")]
    [InlineData("/tmp/Кириллица/🎴 cards", "/tmp/한국어/𝄞")]
    [InlineData("", "")]
    public void Init_then_paths_round_trip_as_utf8(string appDataPath, string persistentPath)
    {
        CoreLib.InitCore();
        CoreLib.core_SetAppPath(appDataPath, persistentPath);

        Assert.True(CoreLib.IsCoreInitialised);
        Assert.Equal(appDataPath, CoreLib.GetAppDataPath());
        Assert.Equal(persistentPath, CoreLib.GetPersistentPath());
        Assert.Equal(CoreLib.Status.Ok, CoreLib.LastStatus);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Setting_paths_again_replaces_both_and_long_paths_survive()
    {
        CoreLib.InitCore();
        CoreLib.core_SetAppPath("/first/data", "/first/persistent");
        // 5 + 3000 * 3 = 9005 characters, but 5 + 3000 * 7 = 21005 bytes in UTF-8, as each of the
        // two Chinese characters takes three bytes. A fixed or character-sized buffer would cut it
        // short.
        string longPath = "/tmp/" + string.Concat(Enumerable.Repeat("目录/", 3000));
        CoreLib.core_SetAppPath("/second/data", longPath);

        Assert.Equal("/second/data", CoreLib.GetAppDataPath());
        Assert.Equal(longPath, CoreLib.GetPersistentPath());
    }

    [Fact]
    public void Destroy_drops_the_paths_and_a_new_init_starts_clean()
    {
        CoreLib.InitCore();
        CoreLib.core_SetAppPath("/data", "/persistent");
        CoreLib.DestroyCore();

        Assert.False(CoreLib.IsCoreInitialised);
        // Without a core the getters answer null instead of failing.
        Assert.Null(CoreLib.GetAppDataPath());
        Assert.Null(CoreLib.GetPersistentPath());

        CoreLib.InitCore();
        Assert.True(CoreLib.IsCoreInitialised);
        // Still null after the new init: the paths from before the destroy do not come back.
        Assert.Null(CoreLib.GetPersistentPath());
        CoreLib.core_SetAppPath("/data2", "/persistent2");
        Assert.Equal("/persistent2", CoreLib.GetPersistentPath());
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("paths before init", "core_SetAppPath")]
    [InlineData("destroy before init", "core_Destroy")]
    [InlineData("paths after destroy", "core_SetAppPath")]
    [InlineData("destroy twice", "core_Destroy")]
    public void Calls_without_an_initialised_core_are_ignored_and_logged(string calls, string ignored)
    {
        switch (calls)
        {
            case "paths before init":
                CoreLib.core_SetAppPath("/data", "/persistent");
                break;
            case "destroy before init":
                CoreLib.DestroyCore();
                break;
            case "paths after destroy":
                CoreLib.InitCore();
                CoreLib.DestroyCore();
                CoreLib.core_SetAppPath("/data", "/persistent");
                break;
            case "destroy twice":
                CoreLib.InitCore();
                CoreLib.DestroyCore();
                CoreLib.DestroyCore();
                break;
        }

        Assert.Equal(CoreLib.Status.NotInitialised, CoreLib.LastStatus);
        Assert.False(CoreLib.IsCoreInitialised);
        Assert.Null(CoreLib.GetPersistentPath());
        // Compares the whole list, so the valid calls leading up to the refused one must log
        // nothing. In "destroy twice" only the second destroy is reported.
        Assert.Equal(new[] { $"CoreLib: {ignored} ignored: the core is not initialised" }, Errors);
    }

    [Fact]
    public void A_second_init_is_ignored_and_keeps_the_paths()
    {
        CoreLib.InitCore();
        CoreLib.core_SetAppPath("/data", "/persistent");
        CoreLib.InitCore();

        Assert.Equal(CoreLib.Status.AlreadyInitialised, CoreLib.LastStatus);
        Assert.Equal("/persistent", CoreLib.GetPersistentPath());
        Assert.Contains("CoreLib: core_Init ignored: the core is already initialised", Errors);
    }

    /// <summary>
    /// The two paths are taken together or not at all: one bad path also keeps the good one from
    /// being stored. A NUL is refused because it ends a C string, which would turn the last row's
    /// path into "/new".
    /// </summary>
    [Theory]
    [InlineData(null, "/new/persistent", "a path is null")]
    [InlineData("/new/data", null, "a path is null")]
    [InlineData(null, null, "a path is null")]
    [InlineData("/new/data", "/new\0/persistent", "a path contains a NUL character")]
    public void Bad_paths_are_ignored_and_keep_the_previous_ones(string? appDataPath, string? persistentPath, string reason)
    {
        CoreLib.InitCore();
        CoreLib.core_SetAppPath("/data", "/persistent");

        CoreLib.core_SetAppPath(appDataPath, persistentPath);

        Assert.Equal("/data", CoreLib.GetAppDataPath());
        Assert.Equal("/persistent", CoreLib.GetPersistentPath());
        Assert.Contains($"CoreLib: core_SetAppPath ignored: {reason}", Errors);
    }

    [Fact]
    public void Calls_from_another_thread_see_the_same_core()
    {
        CoreLib.InitCore();
        CoreLib.Status workerStatus = (CoreLib.Status)(-1);
        var worker = new Thread(() =>
        {
            CoreLib.core_SetAppPath("/worker/data", "/worker/persistent");
            // Read on the worker, right after its own call, so that the status belongs to that
            // call.
            workerStatus = CoreLib.LastStatus;
        });
        worker.Start();
        // The time limit turns a deadlock into a failed test. After Join the worker's write to
        // workerStatus is visible here.
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "a thread did not end");

        Assert.Equal(CoreLib.Status.Ok, workerStatus);
        Assert.Equal("/worker/persistent", CoreLib.GetPersistentPath());
    }

    [Fact]
    public void A_missing_library_fails_with_a_clear_error()
    {
        // Binding to a missing file does not fail by itself; the error comes with the first call
        // that needs the library.
        CoreLib.BindTo("libgamecore-missing.so");

        var ex = Assert.Throws<DllNotFoundException>(CoreLib.InitCore);

        Assert.StartsWith("CoreLib: native library libgamecore-missing.so not found", ex.Message);
        Assert.Contains(ex.Message, Errors);
    }

    [Fact]
    public void A_library_without_the_function_fails_with_a_clear_error()
    {
        // libc loads fine but has none of the core functions.
        CoreLib.BindTo("libc.so.6");

        // No InitCore comes first: the missing function is found before the core's state matters,
        // so this throws instead of logging a refusal.
        var ex = Assert.Throws<EntryPointNotFoundException>(() => CoreLib.core_SetAppPath("/data", "/persistent"));

        Assert.Equal("CoreLib: function core_SetAppPath not found in libc.so.6", ex.Message);
        Assert.Contains(ex.Message, Errors);
    }

    /// <summary>
    /// Where several conditions fail at once, the expected reason shows which is checked first.
    /// Before init there are no paths either, yet the missing init is what gets reported.
    /// </summary>
    [Theory]
    [InlineData("apply before init", "core_ApplyPatch", "the core is not initialised")]
    [InlineData("save before init", "core_SaveFilePackPatch", "the core is not initialised")]
    [InlineData("close before init", "core_CloseFilePack", "the core is not initialised")]
    [InlineData("apply after destroy", "core_ApplyPatch", "the core is not initialised")]
    [InlineData("apply without paths", "core_ApplyPatch", "no app path is set")]
    [InlineData("save without paths", "core_SaveFilePackPatch", "no app path is set")]
    [InlineData("apply a null file", "core_ApplyPatch", "a path is null")]
    public void Patch_calls_in_the_wrong_order_are_refused_and_logged(string calls, string refused, string reason)
    {
        // The file does not exist, and no row expects a complaint about that: the state checks
        // come before the file is opened.
        string patch = Path.Combine(Path.GetTempPath(), "no-such-patch-" + Guid.NewGuid().ToString("N"));
        // Starts as true, so only a refused call can make it false.
        bool result = true;
        switch (calls)
        {
            case "apply before init": result = CoreLib.core_ApplyPatch(patch, null); break;
            case "save before init": result = CoreLib.core_SaveFilePackPatch(); break;
            // core_CloseFilePack returns nothing, so the result is set by hand and only the logged
            // error tests this row.
            case "close before init": CoreLib.core_CloseFilePack(); result = false; break;
            case "apply after destroy":
                CoreLib.InitCore();
                CoreLib.core_SetAppPath("/data", Path.GetTempPath());
                CoreLib.DestroyCore();
                result = CoreLib.core_ApplyPatch(patch, null);
                break;
            case "apply without paths":
                CoreLib.InitCore();
                result = CoreLib.core_ApplyPatch(patch, null);
                break;
            case "save without paths":
                CoreLib.InitCore();
                result = CoreLib.core_SaveFilePackPatch();
                break;
            case "apply a null file":
                CoreLib.InitCore();
                CoreLib.core_SetAppPath("/data", Path.GetTempPath());
                result = CoreLib.core_ApplyPatch(null, null);
                break;
        }

        Assert.False(result);
        Assert.Equal(new[] { $"CoreLib: {refused} ignored: {reason}" }, Errors);
    }

    [Fact]
    public void A_second_apply_before_save_is_refused_and_the_first_still_saves()
    {
        // PatchWorld leaves the core initialised with its paths set, which is why no InitCore
        // appears here. It has its own log, so errors are read from w.Log.
        using var w = new PatchWorld();
        string first = w.WritePatch([ContentFormats.PatchEntry.Write("a.txt", PatchWorld.Bytes("first"))], name: "1.patch");
        string second = w.WritePatch([ContentFormats.PatchEntry.Write("a.txt", PatchWorld.Bytes("second"))], name: "2.patch");

        Assert.True(CoreLib.core_ApplyPatch(first, null));
        Assert.False(CoreLib.core_ApplyPatch(second, null));
        Assert.Equal(CoreLib.Status.PatchPending, CoreLib.LastStatus);
        Assert.Contains("CoreLib: core_ApplyPatch ignored: the patch applied before is not saved yet", w.Log.Texts(LogType.Error));

        Assert.True(CoreLib.core_SaveFilePackPatch());
        // The refused second patch has not replaced the content of the pending one.
        Assert.Equal("first", File.ReadAllText(Path.Combine(w.PatchDir, "a.txt")));
        Assert.True(CoreLib.core_ApplyPatch(second, null)); // saved: the next one may come
    }

    [Fact]
    public void Patch_calls_from_inside_the_progress_callback_are_refused()
    {
        using var w = new PatchWorld();
        string patch = w.WritePatch([ContentFormats.PatchEntry.Write("a.txt", new byte[3 << 20])]);
        var inside = new List<(bool Saved, CoreLib.Status Status, bool StillInitialised)>();

        bool applied = CoreLib.core_ApplyPatch(patch, _ =>
        {
            // The callback may run many times during the 3 MiB (3 << 20 bytes) entry; the refused
            // calls are tried only on the first.
            if (inside.Count > 0) return;
            bool saved = CoreLib.core_SaveFilePackPatch();
            // Kept before the close and destroy calls below, which could set a status of their
            // own.
            CoreLib.Status status = CoreLib.LastStatus;
            CoreLib.core_CloseFilePack();
            CoreLib.DestroyCore();
            inside.Add((saved, status, CoreLib.IsCoreInitialised)); // the queries still answer
        });

        Assert.True(applied);
        Assert.Equal(new[] { (false, CoreLib.Status.Busy, true) }, inside);
        // The refused save, close and destroy left the patch pending and intact, so it can still
        // be saved at full length.
        Assert.True(CoreLib.core_SaveFilePackPatch());
        Assert.Equal(3 << 20, new FileInfo(Path.Combine(w.PatchDir, "a.txt")).Length);
    }
}
