/*
 * Loads the packaged version file and spreads its values over GlobalGameSet and PlayerPrefs.
 * GetVersionInfo stores the callback and starts the ReadVersionInfo coroutine, which fetches the
 * text through a web request and hands any non-empty text to Apply. The callback runs after that,
 * whether the file was read or not, so code that needs the mode, version or revision must wait for
 * it and must cope with the defaults.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Framework.App;
using Framework.Core;
using HostEngine;
using HostEngine.Networking;

namespace Framework.Resources;

/// <summary>Reads the packaged version file and settles the build's mode, version and content revision.</summary>
public class VersionManager
{
    private static VersionManager? s_Instance;

    public static VersionManager Instance => s_Instance ??= new VersionManager();

    /// <summary>
    /// One slot for all calls: a call made while a read is pending replaces the earlier callback.
    /// </summary>
    private Action? versionCompletedFunc;

    public void GetVersionInfo(Action? completed)
    {
        versionCompletedFunc = completed;
        GameStart.Instance!.StartCoroutine(ReadVersionInfo());
    }

    private IEnumerator ReadVersionInfo()
    {
        GameStateManager.GamePlayStateLog("GameLaunchState", "versionMgr start");
        var uri = new Uri(Path.GetFullPath(PathManager.fileListSrcPath + "/" + GlobalGameSet.versionFileName)).AbsoluteUri;
        var request = EngineWebRequest.Get(uri);
        yield return request.SendWebRequest();
        var text = request.result == WebRequestResult.Success ? request.downloadHandler?.text : null;
        if (string.IsNullOrEmpty(text))
        {
            Debug.LogError("[ERROR] versionInfo=null  path:" + uri);
        }
        else
        {
            Apply(text);
        }
        request.Dispose();
        versionCompletedFunc?.Invoke();
    }

    /// <summary>
    /// Takes the file's values. A file that is not the expected JSON, or a version that is not three numbers, is
    /// logged and leaves the build defaults: the launch goes on either way.
    /// </summary>
    internal static void Apply(string text)
    {
        VersionInfo? info;
        GameVersion? app;
        try
        {
            info = JsonSerializer.Deserialize<VersionInfo>(text);
            // The JSON text "null" deserializes to null and is turned into an exception that the
            // catch handles. Both parses come before any assignment, so a bad file leaves no
            // half-set values.
            if (info is null) throw new JsonException("the file holds no object");
            app = GameVersion.GetVersion(info.versionId);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or OverflowException)
        {
            Debug.LogError("VersionManager: the version file cannot be read: " + ex.Message);
            return;
        }
        GlobalGameSet.defaultMode = info.mode ?? "";
        GlobalGameSet.versionId = info.versionId ?? "";
        GlobalGameSet.specEnv = info.specEnv ?? "";
        // This compare must come before the new id is stored, or a version change could not be
        // noticed here.
        if (!string.Equals(PlayerPrefs.GetString(LocalPrefs.Version_Id, ""), info.versionId, StringComparison.Ordinal))
            PlayerPrefs.DeleteKey(LocalPrefs.DizazoPatchApply);
        PlayerPrefs.SetString(LocalPrefs.Version_Id, info.versionId ?? "");
        if (app is null)
        {
            Debug.LogError("VersionManager: versionId \"" + info.versionId + "\" has fewer than three parts");
            return;
        }
        // Missing or unreadable stored text counts as 0. The revision moves up but not down: with
        // 120 stored, 150 is written and 90 leaves 120.
        var stored = int.TryParse(PlayerPrefs.GetString(LocalPrefs.DIZAZO_GAME_RES_VER, "0").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
        if (app.svnId >= stored)
            PlayerPrefs.SetString(LocalPrefs.DIZAZO_GAME_RES_VER, app.svnId.ToString(CultureInfo.InvariantCulture));
    }
}
