/*
 * Covers the blocking and the frame-stepped file reads of LoadFileUtils on one small packaged
 * file, named either by plain path or by file URI. Blocking reads return their result, while
 * frame-stepped ones hand it to a callback that the tests await by stepping the backend. Failure
 * shows as empty text or null bytes from a blocking read and as null in a callback. A file that
 * cannot be read logs a warning, whereas a refused path logs an error.
 */
using Framework.Core;
using Framework.Resources;
using Framework.Tests.App.Lua;
using HostEngine;

namespace Framework.Tests.Resources;

public sealed class LoadFileUtilsTests : IDisposable
{
    private readonly LuaHostWorld m_World = new();
    private readonly string m_Packaged;

    public LoadFileUtilsTests()
    {
        m_Packaged = Path.Combine(m_World.StreamingAssets, "android", "text.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(m_Packaged)!);
        // A UTF-8 byte order mark followed by "hi": text reads drop the mark and give two
        // characters, byte reads keep all 5 bytes.
        File.WriteAllBytes(m_Packaged, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        new GameObject("CoroutineStarter").AddComponent<CoroutineStarter>();
    }

    public void Dispose() => m_World.Dispose();

    private string Uri => new Uri(m_Packaged).AbsoluteUri;

    private string Missing => Path.Combine(m_World.StreamingAssets, "android", "missing.txt");

    [Fact]
    public void Blocking_reads_take_the_plain_file_or_the_packaged_uri()
    {
        Assert.Equal("hi", LoadFileUtils.LoadPersistOrStreamingAssetsFile(m_Packaged));
        Assert.Equal("hi", LoadFileUtils.LoadPersistOrStreamingAssetsFile(Uri));
        Assert.Equal("hi", LoadFileUtils.LoadProtoOrLua(Uri));
        Assert.Equal(5, LoadFileUtils.LoadProtoOrLuaByte(Uri)!.Length);
        Assert.Equal(5, LoadFileUtils.LoadPersistOrStreamingAssetsFileByte(m_Packaged)!.Length);
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void A_failed_blocking_read_logs_its_error_and_gives_empty_text_or_null_bytes()
    {
        Assert.Equal("", LoadFileUtils.LoadPersistOrStreamingAssetsFile(Missing));
        Assert.Null(LoadFileUtils.LoadProtoOrLuaByte(Missing));

        // One warning per failed read; the error list stays empty.
        Assert.Equal(2, m_World.Log.Texts(LogType.Warning).Count(t => t.Contains("missing.txt")));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void Frame_stepped_reads_call_back_across_frames_with_null_on_failure()
    {
        var results = new List<string?>();
        LoadFileUtils.LoadPersistOrStreamingAssetsString(m_Packaged, results.Add);
        // A plain path is answered before the call returns, with no frame stepped.
        Assert.Equal(["hi"], results);

        LoadFileUtils.LoadStreamingAssetsString(Uri, results.Add);
        LoadFileUtils.LoadPersistOrStreamingAssetsString(Uri, results.Add);
        LoadFileUtils.LoadStreamingAssetsString(Missing, results.Add);
        // Starts as an empty array, so null can only come from the callback.
        byte[]? bytes = [];
        LoadFileUtils.LoadPersistOrStreamingAssetsBytes(Missing, b => bytes = b);

        // The reads finish on other threads: give them real time between frames, not only a frame count.
        Assert.True(m_World.Backend.StepUntil(() =>
        {
            if (results.Count == 4 && bytes is null) return true;
            Thread.Sleep(1);
            return false;
        }, 10_000));
        Assert.Equal(["hi", "hi", "hi", null], results);
    }

    [Fact]
    public void Paths_outside_the_app_folders_are_refused()
    {
        var outside = Path.Combine(m_World.Dir, "secret.txt");
        File.WriteAllText(outside, "secret");
        // Starts as a non-null marker, so the later null proves that the callback ran. No frame is
        // stepped, so a refusal has to call back at once.
        string? text = "unset";

        Assert.Equal("", LoadFileUtils.LoadProtoOrLua(outside));
        Assert.Null(LoadFileUtils.LoadProtoOrLuaByte("file://" + outside));
        LoadFileUtils.LoadPersistOrStreamingAssetsString(outside, t => text = t);

        Assert.Null(text);
        Assert.Equal(3, m_World.Errors.Count());
        Assert.All(m_World.Errors, e => Assert.StartsWith("LoadFileUtils: refused a path outside the app folders: ", e));
    }
}
