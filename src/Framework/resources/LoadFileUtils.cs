using System.Collections;
using System.Text;
using Framework.Core;
using HostEngine;

namespace Framework.Resources;

/// <summary>
/// Whole-file reads: a plain file when one exists at the path, else a packaged read (the packaged assets ship as
/// a folder beside the executable; a "file://" URI is taken as its local path). Paths outside the app's folders
/// are refused with a log line.
/// </summary>
public static class LoadFileUtils
{
    /// <summary>Plain file: its text. Else a blocking packaged read; a failed read logs its error and gives "".</summary>
    public static string LoadPersistOrStreamingAssetsFile(string path)
    {
        if (!CheckReadable(path)) return "";
        if (File.Exists(path)) return File.ReadAllText(path);
        return ReadPackaged(path, out var bytes) ? Decode(bytes!) : "";
    }

    /// <summary>The same for bytes; a failed read gives null.</summary>
    public static byte[]? LoadPersistOrStreamingAssetsFileByte(string path)
    {
        if (!CheckReadable(path)) return null;
        if (File.Exists(path)) return File.ReadAllBytes(path);
        return ReadPackaged(path, out var bytes) ? bytes : null;
    }

    public static string LoadProtoOrLua(string path)
    {
        if (!CheckReadable(path)) return "";
        return File.Exists(path) ? File.ReadAllText(path) : LoadPersistOrStreamingAssetsFile(path);
    }

    /// <summary>Every script is read through here.</summary>
    public static byte[]? LoadProtoOrLuaByte(string path)
    {
        if (!CheckReadable(path)) return null;
        return File.Exists(path) ? File.ReadAllBytes(path) : LoadPersistOrStreamingAssetsFileByte(path);
    }

    /// <summary>Plain file: the callback at once. Else a frame-stepped packaged read; a failure gives null.</summary>
    public static void LoadPersistOrStreamingAssetsString(string path, Action<string?>? callback)
    {
        if (!CheckReadable(path))
        {
            callback?.Invoke(null);
            return;
        }
        if (File.Exists(path))
        {
            string? text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("LoadPersistOrStreamingAssetsString: " + ex.Message);
                text = null;
            }
            callback?.Invoke(text);
            return;
        }
        StartOnHost(LoadStreamingAssetsStringImpl(path, callback), () => callback?.Invoke(null));
    }

    public static void LoadPersistOrStreamingAssetsBytes(string path, Action<byte[]?>? callback)
    {
        if (!CheckReadable(path))
        {
            callback?.Invoke(null);
            return;
        }
        if (File.Exists(path))
        {
            byte[]? bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("LoadPersistOrStreamingAssetsBytes: " + ex.Message);
                bytes = null;
            }
            callback?.Invoke(bytes);
            return;
        }
        StartOnHost(LoadStreamingAssetsBytesImpl(path, callback), () => callback?.Invoke(null));
    }

    /// <summary>Always the frame-stepped packaged read.</summary>
    public static void LoadStreamingAssetsString(string path, Action<string?>? callback)
    {
        StartOnHost(LoadStreamingAssetsStringImpl(path, callback), () => callback?.Invoke(null));
    }

    public static void LoadStreamingAssetsBytes(string path, Action<byte[]?>? callback)
    {
        StartOnHost(LoadStreamingAssetsBytesImpl(path, callback), () => callback?.Invoke(null));
    }

    /// <summary>Reads across frames, then calls back with the text, or null when the read failed.</summary>
    public static IEnumerator LoadStreamingAssetsStringImpl(string path, Action<string?>? callback)
    {
        if (!CheckReadable(path))
        {
            callback?.Invoke(null);
            yield break;
        }
        var read = Task.Run(() => ReadPackagedQuiet(path));
        while (!read.IsCompleted) yield return null;
        var bytes = read.Result;
        callback?.Invoke(bytes is null ? null : Decode(bytes));
    }

    public static IEnumerator LoadStreamingAssetsBytesImpl(string path, Action<byte[]?>? callback)
    {
        if (!CheckReadable(path))
        {
            callback?.Invoke(null);
            yield break;
        }
        var read = Task.Run(() => ReadPackagedQuiet(path));
        while (!read.IsCompleted) yield return null;
        callback?.Invoke(read.Result);
    }

    private static void StartOnHost(IEnumerator routine, Action onNoHost)
    {
        var host = CoroutineStarter.Instance;
        if (host is null)
        {
            Debug.LogError("LoadFileUtils: no CoroutineStarter in the scene to run the packaged read");
            onNoHost();
            return;
        }
        host.StartCoroutine(routine);
    }

    private static bool ReadPackaged(string path, out byte[]? bytes)
    {
        bytes = ReadPackagedQuiet(path, out var error);
        if (bytes is not null) return true;
        Debug.LogWarning(error);
        return false;
    }

    private static byte[]? ReadPackagedQuiet(string path) => ReadPackagedQuiet(path, out _);

    private static byte[]? ReadPackagedQuiet(string path, out string error)
    {
        error = string.Empty;
        try
        {
            return File.ReadAllBytes(PathGuard.ToLocalPath(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "Cannot read packaged file " + path + ": " + ex.Message;
            return null;
        }
    }

    private static string Decode(byte[] bytes)
    {
        // Like a file read: a UTF-8 byte-order mark is not part of the text.
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static bool CheckReadable(string? path)
    {
        if (!string.IsNullOrEmpty(path) && PathGuard.IsReadable(path)) return true;
        Debug.LogError("LoadFileUtils: refused a path outside the app folders: " + path);
        return false;
    }
}
