using System.Collections;
using System.Globalization;
using Framework.App;
using Framework.Core;
using Framework.Update;
using HostEngine;
using HostEngine.Networking;

namespace Framework.Resources;

/// <summary>
/// A text download over HTTP as a frame-stepped task, cut when it stalls: there is no limit on the whole
/// transfer, only on a window of the given seconds in which (almost) nothing arrives. The addresses come from
/// the scripts and the downloaded server list, so only http and https ones are fetched.
/// </summary>
public static class DownloadFileUtil
{
    /// <summary>The error of a download whose address is not http or https.</summary>
    public const string RefusedAddress = "not an http or https address";

    /// <summary>
    /// Downloads <paramref name="url"/> (with a cache-busting query) on <paramref name="coroutineHolder"/>, or on the boot
    /// object when null. <paramref name="action"/> gets (text, true, 200, error) on success and (null, false, code, error)
    /// otherwise. A stall (at most the threshold of bytes within <paramref name="timeOut"/> seconds; 0 or less: never)
    /// aborts the download and calls <paramref name="onTimeout"/>, or without one <paramref name="action"/> with
    /// (null, false, 0, "Custom time out").
    /// </summary>
    public static void DownloadTextFromURL(string url, Action<string?, bool, long, string?>? action, Component? coroutineHolder = null, float timeOut = 0, Action? onTimeout = null)
    {
        if (GlobalGameSet.isDebugMode) Debug.Log("Start Download Text from url:" + url);
        Component? holder = EngineObject.IsAlive(coroutineHolder) ? coroutineHolder : GameStart.Instance;
        if (!EngineObject.IsAlive(holder))
        {
            Debug.LogError("DownloadFileUtil: no component to run the download of " + url);
            action?.Invoke(null, false, 0, "no task host");
            return;
        }
        holder!.StartCoroutine(DownloadFileFromURLImpl(url, (request, success, code, error) =>
        {
            if (GlobalGameSet.isDebugMode) Debug.Log("Downloaded Text from url:" + url + " isSuccessful:" + success);
            if (action is null) return;
            if (success) action(request?.downloadHandler?.text, true, code, error);
            else action(null, false, code, error);
        }, timeOut, onTimeout));
    }

    /// <summary>
    /// The task beneath <see cref="DownloadTextFromURL"/>: <paramref name="action"/> gets (request, success, responseCode, error).
    /// An address that is not http or https fails at once with (null, false, 0, error) and a log line.
    /// </summary>
    public static IEnumerator DownloadFileFromURLImpl(string url, Action<EngineWebRequest?, bool, long, string?>? action, float timeOut, Action? onTimeout)
    {
        if (!EngineWebRequest.IsRemoteAddress(url))
        {
            Debug.LogError("DownloadFileUtil: refused an address that is not http or https: " + url);
            action?.Invoke(null, false, 0, RefusedAddress);
            yield break;
        }
        var request = EngineWebRequest.Get(Extensions.MakeTimestampURL(url));
        try
        {
            var lastCheck = Time.realtimeSinceStartup;
            ulong lastBytes = 0;
            request.SendWebRequest();
            while (true)
            {
                var bytes = (ulong)request.downloadedBytes;
                if (request.isDone)
                {
                    SetDebugBytes(bytes);
                    if (GlobalGameSet.isDebugMode)
                    {
                        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Download bytes: {0} error: {1} code: {2}",
                            bytes, string.IsNullOrEmpty(request.error) ? "NoError" : request.error, request.responseCode));
                    }
                    if (string.IsNullOrEmpty(request.error) && request.responseCode == 200) action?.Invoke(request, true, 200, request.error);
                    else action?.Invoke(null, false, request.responseCode, request.error);
                    yield break;
                }
                SetDebugBytes(bytes);
                var now = Time.realtimeSinceStartup;
                if (timeOut > 0 && now - lastCheck >= timeOut)
                {
                    lastCheck = now;
                    if (bytes - lastBytes > MinTimeoutBytes)
                    {
                        lastBytes = bytes;
                    }
                    else
                    {
                        request.Abort();
                        if (onTimeout is not null) onTimeout();
                        else action?.Invoke(null, false, 0, "Custom time out");
                        yield break;
                    }
                }
                yield return null;
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    private static ulong MinTimeoutBytes => Dizazo.Inst?.minTimeoutDownloadBytes ?? PatcherSettings.MinTimeoutDownloadBytes;

    private static void SetDebugBytes(ulong bytes)
    {
        var dizazo = Dizazo.Inst;
        if (dizazo is not null) dizazo.debugDownloadByteSize = bytes;
    }
}
