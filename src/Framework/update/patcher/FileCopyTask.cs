using System.Collections;
using Framework.App;
using Framework.Core;
using Framework.Resources;
using HostEngine;
using HostEngine.Networking;

namespace Framework.Update;

/// <summary>
/// Copies packaged files into the persistent base directory. Each target is replaced whole (temporary name, then
/// rename), so an interrupted copy leaves the old file or the new one.
/// </summary>
public class FileCopyTask
{
    private volatile float m_Prgs;

    /// <summary>0 ≤ p &lt; 1 while copying, 1 when done, negative when the copy failed.</summary>
    public float prgs => m_Prgs;

    /// <summary>
    /// Starts copying packaged root + <paramref name="srcFiles"/>[i] to base directory + <paramref name="destFiles"/>[i];
    /// returns at once.
    /// </summary>
    public void DoCopy(string[] srcFiles, string[] destFiles)
    {
        m_Prgs = 0;
        if (srcFiles.Length != destFiles.Length) Debug.LogError("copy file  srcFiles cnt not equal destFiles cnt");
        var count = Math.Min(srcFiles.Length, destFiles.Length);
        var sources = new string[count];
        var targets = new string[count];
        for (var i = 0; i < count; i++)
        {
            sources[i] = PathManager.fileListSrcPath + "/" + srcFiles[i];
            targets[i] = Path.Combine(DizazoUtil.BasePersistentDataPath, destFiles[i]);
        }
        if (Application.platform == RuntimePlatform.Android)
        {
            // Packaged files lie inside the app package there: read them through the engine.
            var host = CoroutineStarter.Instance;
            if (host is null)
            {
                Debug.LogError("FileCopyTask: no CoroutineStarter in the scene");
                m_Prgs = -1;
                return;
            }
            host.StartCoroutine(CopyByRequest(sources, targets));
            return;
        }
        var worker = GameStart.m_AsyncThreadTask;
        if (worker is null)
        {
            Debug.LogError("FileCopyTask: no worker thread");
            m_Prgs = -1;
            return;
        }
        worker.AsyncRun(() => CopyFiles(sources, targets));
    }

    private IEnumerator CopyByRequest(string[] sources, string[] targets)
    {
        for (var i = 0; i < targets.Length; i++)
        {
            using var request = EngineWebRequest.Get(sources[i]);
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success || request.downloadHandler?.data is not { } data)
            {
                Debug.LogError("FileCopyTask: cannot read " + sources[i] + ": " + request.error);
                m_Prgs = -1;
                yield break;
            }
            try
            {
                VersionFile.WriteAllBytes(targets[i], data);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("FileCopyTask: cannot write " + targets[i] + ": " + ex.Message);
                m_Prgs = -1;
                yield break;
            }
            m_Prgs = (float)i / targets.Length;
        }
        m_Prgs = 1;
    }

    private void CopyFiles(string[] sources, string[] targets)
    {
        try
        {
            for (var i = 0; i < targets.Length; i++)
            {
                VersionFile.CopyFile(sources[i], targets[i]);
                m_Prgs = (float)i / targets.Length;
            }
            m_Prgs = 1;
        }
        catch (Exception ex)
        {
            Debug.LogError("FileCopyTask: " + ex.Message);
            m_Prgs = -1;
        }
    }
}
