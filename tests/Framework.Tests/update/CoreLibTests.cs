using Framework.Update;
using HostEngine;

namespace Framework.Tests.Update;

/// <summary>Runs against the real libgamecore.so that the build puts beside the test assembly.</summary>
public sealed class CoreLibTests : IDisposable
{
    private readonly LogCapture m_Log;

    public CoreLibTests()
    {
        ResetCore();
        m_Log = new LogCapture();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        CoreLib.BindTo(CoreLib.LibraryName);
        ResetCore();
    }

    // The library's state is process-wide; every test starts from a destroyed core.
    private static void ResetCore()
    {
        if (CoreLib.IsCoreInitialised) CoreLib.DestroyCore();
    }

    private string[] Errors => m_Log.Texts(LogType.Error).ToArray();

    [Fact]
    public void The_build_puts_the_library_beside_the_assemblies()
    {
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, CoreLib.LibraryName)));
    }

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
        Assert.Null(CoreLib.GetAppDataPath());
        Assert.Null(CoreLib.GetPersistentPath());

        CoreLib.InitCore();
        Assert.True(CoreLib.IsCoreInitialised);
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
            workerStatus = CoreLib.LastStatus;
        });
        worker.Start();
        worker.Join();

        Assert.Equal(CoreLib.Status.Ok, workerStatus);
        Assert.Equal("/worker/persistent", CoreLib.GetPersistentPath());
    }

    [Fact]
    public void A_missing_library_fails_with_a_clear_error()
    {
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

        var ex = Assert.Throws<EntryPointNotFoundException>(() => CoreLib.core_SetAppPath("/data", "/persistent"));

        Assert.Equal("CoreLib: function core_SetAppPath not found in libc.so.6", ex.Message);
        Assert.Contains(ex.Message, Errors);
    }
}
