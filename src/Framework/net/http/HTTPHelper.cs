using System.Collections;
using System.Text;
using Framework.App;
using Framework.Core;
using Framework.Resources;
using HostEngine;
using HostEngine.Assets;
using HostEngine.Networking;
using NLua;

namespace Velbrook.Network;

/// <summary>
/// One-shot HTTP operations for the scripts and the server list: GET, form, raw and multipart POST, file and
/// image download, and the game's raw POST with a session header. Each call is one request run as a
/// frame-stepped task; callbacks come on the main thread, once. Nothing is retried, cached or queued.
/// A text operation succeeds when the request ended without an error and with status 200; the response text
/// is handed over either way. Addresses come from scripts, so only http and https ones are sent: any other
/// (a file:// address, a plain path) fails its callback with a log line and reads nothing.
/// </summary>
[LuaExport(Members = new[]
{
    nameof(SimpleHttpGet), nameof(SimpleHttpGetCs), nameof(SimpleHttpPost), nameof(SimpleHttpPostLua),
    nameof(HttpPostJsonLua), nameof(HttpPostUploadFileLua), nameof(HttpPostUploadFileImpl), nameof(DownloadFileFromURL),
    nameof(WWWTexture), nameof(LoadTextureFromURL), nameof(GameHttpPostLuaBytes), nameof(GameHttpPostLuaString),
    nameof(luaHttpHandle), nameof(GameHttpHandler), nameof(Inst),
})]
public sealed class HTTPHelper
{
    /// <summary>Time-out of the game's raw POSTs, in seconds.</summary>
    public const int GameHttpTimeout = 5;

    public const string FileNotExist = "File not exist";

    /// <summary>The error a game POST reports for an address that is not http or https.</summary>
    public const string RefusedAddress = "not an http or https address";

    private static HTTPHelper? instance;

    // The handler and the handle numbers belong to one run: a new run's scripts start from handle 1.
    private static readonly PerRun<State> s_Run = new(() => new State());

    /// <summary>The last handle given out to a game POST; the first is 1.</summary>
    public static int LuaHttpHandle
    {
        get => s_Run.Value.Handle;
        set => s_Run.Value.Handle = value;
    }

    private HTTPHelper()
    {
    }

    public static HTTPHelper Inst => instance ??= new HTTPHelper();

    /// <summary>The scripts' handler of every game POST result: (handle, code, error, text).</summary>
    public static Action<int, int, string?, string>? GameHttpHandler
    {
        get => s_Run.Value.Handler;
        set => s_Run.Value.Handler = value;
    }

    /// <summary>The next handle: reading it uses up a number.</summary>
    public static int luaHttpHandle => ++LuaHttpHandle;

    internal static string GetPlatformStr() => "android";

    // ---- GET ----

    /// <summary>GET with a time-out in seconds (0: none); f(success, text).</summary>
    public static void SimpleHttpGet(string url, Action<bool, string>? f, int timeout) =>
        BootHost().StartCoroutine(SimpleHttpGetImpl(url, timeout, f));

    /// <summary>The same for C# callers (the server list uses a 5 s time-out).</summary>
    public static void SimpleHttpGetCs(string url, int timeout, Action<bool, string>? cb) =>
        BootHost().StartCoroutine(SimpleHttpGetImpl(url, timeout, cb));

    private static IEnumerator SimpleHttpGetImpl(string url, int timeout, Action<bool, string>? cb)
    {
        if (!CheckAddress(url, nameof(SimpleHttpGet)))
        {
            cb?.Invoke(false, "");
            yield break;
        }
        using var request = EngineWebRequest.Get(url);
        request.timeout = Math.Max(0, timeout);
        yield return request.SendWebRequest();
        yield return null;
        var success = Succeeded(request);
        if (!success) Debug.Log("SimpleHttpGet error, code: " + request.responseCode + ", url: " + url);
        cb?.Invoke(success, TextOf(request));
    }

    // ---- form POST ----

    /// <summary>POST of a form with one field per entry; cb(success, text).</summary>
    public static void SimpleHttpPost(string url, Dictionary<string, string>? postData, Action<bool, string>? cb)
    {
        var form = new WWWForm();
        if (postData is not null)
        {
            foreach (var (k, v) in postData) form.AddField(k, v);
        }
        BootHost().StartCoroutine(SimpleHttpPostImpl(url, form, cb));
    }

    /// <summary>POST of a form with one field per string key and string value of the table.</summary>
    public static void SimpleHttpPostLua(string url, LuaTable? postData, Action<bool, string>? f)
    {
        var form = new WWWForm();
        foreach (var (k, v) in StringPairs(postData)) form.AddField(k, v);
        BootHost().StartCoroutine(SimpleHttpPostImpl(url, form, f));
    }

    private static IEnumerator SimpleHttpPostImpl(string url, WWWForm form, Action<bool, string>? cb)
    {
        if (!CheckAddress(url, nameof(SimpleHttpPost)))
        {
            cb?.Invoke(false, "");
            yield break;
        }
        using var request = FormPost(url, form);
        yield return request.SendWebRequest();
        yield return null;
        var success = Succeeded(request);
        if (!success) Debug.Log("SimpleHttpPostImpl error, code: " + request.responseCode + ", url: " + url);
        cb?.Invoke(success, TextOf(request));
    }

    // ---- raw POST ----

    /// <summary>POST with the bytes as the raw body; evaluated in the frame the request is done.</summary>
    public static void HttpPostJsonLua(string url, byte[]? jsonData, Action<bool, string>? f) =>
        SceneHost().StartCoroutine(HttpPostJsonImpl(url, jsonData ?? Array.Empty<byte>(), f));

    private static IEnumerator HttpPostJsonImpl(string url, byte[] body, Action<bool, string>? f)
    {
        if (!CheckAddress(url, nameof(HttpPostJsonLua)))
        {
            f?.Invoke(false, "");
            yield break;
        }
        // No content type of our own: the engine's default for a raw body applies.
        using var request = new EngineWebRequest(url, "POST") { uploadData = body, downloadHandler = new DownloadHandlerBuffer() };
        yield return request.SendWebRequest();
        var success = Succeeded(request);
        if (!success) Debug.Log("HttpPostJsonImpl error, code: " + request.responseCode + ", url: " + url);
        f?.Invoke(success, TextOf(request));
    }

    // ---- upload ----

    /// <summary>
    /// Multipart POST: form fields from <paramref name="postData"/>, one file part per entry of
    /// <paramref name="filePath"/> (field name → local path). A missing file answers f(false, "File not exist")
    /// before this returns and nothing is sent. Only files in the app's own data folders are read.
    /// </summary>
    public static void HttpPostUploadFileLua(string url, LuaTable? filePath, LuaTable? postData, Action<bool, string>? f)
    {
        if (!CheckAddress(url, nameof(HttpPostUploadFileLua)))
        {
            f?.Invoke(false, "");
            return;
        }
        var form = new WWWForm();
        foreach (var (k, v) in StringPairs(postData)) form.AddField(k, v);
        var missing = false;
        foreach (var (field, path) in StringPairs(filePath))
        {
            if (!IsReadableAppFile(path))
            {
                missing = true;
                break;
            }
            form.AddBinaryData(field, File.ReadAllBytes(path), "text/json");
        }
        if (missing)
        {
            f?.Invoke(false, FileNotExist);
            return;
        }
        BootHost().StartCoroutine(SimpleHttpPostImpl(url, form, f));
    }

    /// <summary>
    /// A frame-stepped task (the caller starts it): POST of <paramref name="body"/> with the form's headers, where
    /// <paramref name="contentType"/> describes the body and so is the request's content type.
    /// </summary>
    public static IEnumerator HttpPostUploadFileImpl(string url, WWWForm formData, byte[] body, string contentType, Action<bool, string>? cb)
    {
        if (!CheckAddress(url, nameof(HttpPostUploadFileImpl)))
        {
            cb?.Invoke(false, "");
            yield break;
        }
        using var request = new EngineWebRequest(url, "POST")
        {
            uploadData = body ?? Array.Empty<byte>(),
            contentType = string.IsNullOrEmpty(contentType) ? formData.ContentType : contentType,
            downloadHandler = new DownloadHandlerBuffer(),
        };
        foreach (var (name, value) in formData.headers)
        {
            if (!name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) request.SetRequestHeader(name, value);
        }
        yield return request.SendWebRequest();
        yield return null;
        var success = Succeeded(request);
        if (!success) Debug.Log("SimpleHttpPostImpl error, code: " + request.responseCode + ", url: " + url);
        cb?.Invoke(success, TextOf(request));
    }

    // ---- downloads ----

    /// <summary>GET of binary data; f(success, bytes), bytes null on failure.</summary>
    public static void DownloadFileFromURL(string url, Action<bool, byte[]?>? f) =>
        BootHost().StartCoroutine(DownloadFileImpl(url, f));

    private static IEnumerator DownloadFileImpl(string url, Action<bool, byte[]?>? f)
    {
        if (!CheckAddress(url, nameof(DownloadFileFromURL)))
        {
            f?.Invoke(false, null);
            yield break;
        }
        using var request = EngineWebRequest.Get(url);
        yield return request.SendWebRequest();
        var success = Succeeded(request);
        if (!success)
        {
            Debug.Log("DownloadFileFromURL error, code: " + request.responseCode + ", url: " + url + ",error: " + request.error);
        }
        f?.Invoke(success, success ? request.downloadHandler?.data ?? Array.Empty<byte>() : null);
    }

    /// <summary>Image GET (PNG or JPEG); action(texture or null).</summary>
    public static void WWWTexture(string url, Action<Texture2D?>? action) =>
        BootHost().StartCoroutine(LoadTextureFromURL(url, action, false));

    /// <summary>A frame-stepped task: image GET and decode (PNG or JPEG); <paramref name="withTimestamp"/> is accepted and ignored.</summary>
    public static IEnumerator LoadTextureFromURL(string url, Action<Texture2D?>? action, bool withTimestamp)
    {
        _ = withTimestamp;
        if (!CheckAddress(url, nameof(LoadTextureFromURL)))
        {
            action?.Invoke(null);
            yield break;
        }
        using var request = EngineWebRequest.Get(url);
        yield return request.SendWebRequest();
        yield return null;
        string? error = request.error;
        Texture2D? result = null;
        if (error is null && request.isDone && request.downloadHandler?.data is { Length: > 0 } bytes)
        {
            Texture2D? decoded = null;
            try
            {
                decoded = ImageDecoder.Decode(bytes);
                result = new Texture2D(decoded.width, decoded.height);
                Buffer.BlockCopy(decoded.Pixels, 0, result.Pixels, 0, decoded.Pixels.Length);
                result.Apply();
            }
            catch (InvalidDataException ex)
            {
                error = ex.Message;
                result = null;
            }
            finally
            {
                if (decoded is not null) EngineObject.DestroyImmediate(decoded);
            }
        }
        if (result is null) Debug.LogWarning(string.Format("LoadTextureFromURL faild: {0} {1}", error, url));
        action?.Invoke(result);
    }

    // ---- game POST ----

    /// <summary>
    /// The game's raw POST: returns its handle at once; when done, onFinishCallback(code, error, text), then
    /// <see cref="GameHttpHandler"/>(handle, code, error, text). No success rule: the scripts judge the outcome.
    /// </summary>
    public static int GameHttpPostLuaBytes(string url, string? sessionID, byte[]? rawBytes, Action<int, string?, string>? onFinishCallback)
    {
        var handle = ++LuaHttpHandle;
        BootHost().StartCoroutine(GameHttpPostImpl(handle, url, sessionID, rawBytes ?? Array.Empty<byte>(), onFinishCallback));
        return handle;
    }

    public static int GameHttpPostLuaString(string url, string? sessionID, string? rawData, Action<int, string?, string>? onFinishCallback) =>
        GameHttpPostLuaBytes(url, sessionID, Encoding.UTF8.GetBytes(rawData ?? ""), onFinishCallback);

    private static IEnumerator GameHttpPostImpl(int handle, string url, string? sessionID, byte[] body, Action<int, string?, string>? cb)
    {
        if (!CheckAddress(url, "GameHttpPost"))
        {
            cb?.Invoke(0, RefusedAddress, "");
            GameHttpHandler?.Invoke(handle, 0, RefusedAddress, "");
            yield break;
        }
        // Sent the way a POST of an empty form goes out: with the form content type, the raw bytes as body.
        using var request = new EngineWebRequest(url, "POST")
        {
            uploadData = body,
            contentType = new WWWForm().ContentType,
            downloadHandler = new DownloadHandlerBuffer(),
            timeout = GameHttpTimeout,
        };
        if (!string.IsNullOrEmpty(sessionID)) request.SetRequestHeader("SessionId", sessionID);
        yield return request.SendWebRequest();
        yield return null;
        var code = (int)request.responseCode;
        var error = request.error;
        var text = TextOf(request);
        cb?.Invoke(code, error, text);
        GameHttpHandler?.Invoke(handle, code, error, text);
    }

    // ---- shared ----

    private static bool CheckAddress(string? url, string operation)
    {
        if (EngineWebRequest.IsRemoteAddress(url)) return true;
        Debug.LogError("HTTPHelper: " + operation + " refused an address that is not http or https: " + url);
        return false;
    }

    private static EngineWebRequest FormPost(string url, WWWForm form)
    {
        var request = new EngineWebRequest(url, "POST")
        {
            uploadData = form.data,
            contentType = form.ContentType,
            downloadHandler = new DownloadHandlerBuffer(),
        };
        return request;
    }

    private static bool Succeeded(EngineWebRequest request) => request.error is null && request.responseCode == 200;

    private static string TextOf(EngineWebRequest request) => request.downloadHandler?.text ?? "";

    /// <summary>The table's entries whose key and value are both strings.</summary>
    private static List<(string Key, string Value)> StringPairs(LuaTable? table)
    {
        var pairs = new List<(string, string)>();
        if (table is null) return pairs;
        var e = table.GetEnumerator();
        while (e.MoveNext())
        {
            if (e.Key is string k && e.Value is string v) pairs.Add((k, v));
        }
        return pairs;
    }

    /// <summary>
    /// Uploads read only files of the app's own data (persistent data and the cache folder, links resolved), as
    /// the phone's sandbox allows; the paths come from scripts, which are downloaded content.
    /// </summary>
    internal static bool IsReadableAppFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (!PathGuard.IsWritable(path))
        {
            Debug.LogWarning("HttpPostUploadFileLua: refused a file outside the app's data folders: " + path);
            return false;
        }
        return File.Exists(path);
    }

    /// <summary>The boot object, host of the helper's tasks.</summary>
    private static Component BootHost()
    {
        if (EngineObject.IsAlive(GameStart.Instance)) return GameStart.Instance!;
        throw new InvalidOperationException("HTTPHelper: the boot object is not running");
    }

    /// <summary>The scene's task host, else the boot object.</summary>
    private static Component SceneHost()
    {
        var starter = CoroutineStarter.Instance;
        if (EngineObject.IsAlive(starter)) return starter!;
        return BootHost();
    }

    private sealed class State
    {
        public int Handle;
        public Action<int, int, string?, string>? Handler;
    }
}
