/*
 * Copies static framework settings into read-only fields when constructed and writes them back in
 * Restore. Because the field initializers do the reading, the snapshot must be created before a
 * test changes a setting. Restore does not run by itself; the test has to call it, also when it
 * fails, or its changes reach later tests in the same process.
 */
using Framework.Core;
using Framework.Update;
using Velbrook.Login;

namespace Framework.Tests;

/// <summary>The framework's process-wide settings as a test found them; <see cref="Restore"/> puts them back.</summary>
internal sealed class SettingsSnapshot
{
    private readonly string m_Mode = GlobalGameSet.defaultMode;
    private readonly string m_VersionId = GlobalGameSet.versionId;
    private readonly string m_SpecEnv = GlobalGameSet.specEnv;
    private readonly bool m_Debug = GlobalGameSet.isDebugMode;
    private readonly bool m_SandBox = GlobalGameSet.isSandBox;
    private readonly string m_Custom = CustomEnvProxy.customSerName;
    private readonly string m_Primary = ContentHostSettings.PrimaryHost;
    private readonly string m_Backup = ContentHostSettings.BackupHost;
    private readonly int m_ListTimeout = ContentHostSettings.ServerListTimeout;
    private readonly float m_Window = PatcherSettings.DownloadFileTimeout;

    /// <summary>
    /// Must mirror the fields above: a setting captured there but not assigned here would stay
    /// changed.
    /// </summary>
    public void Restore()
    {
        GlobalGameSet.defaultMode = m_Mode;
        GlobalGameSet.versionId = m_VersionId;
        GlobalGameSet.specEnv = m_SpecEnv;
        GlobalGameSet.isDebugMode = m_Debug;
        GlobalGameSet.isSandBox = m_SandBox;
        CustomEnvProxy.customSerName = m_Custom;
        ContentHostSettings.PrimaryHost = m_Primary;
        ContentHostSettings.BackupHost = m_Backup;
        ContentHostSettings.ServerListTimeout = m_ListTimeout;
        PatcherSettings.DownloadFileTimeout = m_Window;
    }
}
