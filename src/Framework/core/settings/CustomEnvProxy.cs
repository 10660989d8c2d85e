using HostEngine;

namespace Framework.Core;

/// <summary>The QA switch to another server environment; refused in release builds.</summary>
public static class CustomEnvProxy
{
    public static string customSerName = PlayerPrefs.GetString(LocalPrefs.CustomServerName, "");

    public static bool CheckNeedProxySetEnv()
    {
        if (GlobalGameSet.IsReleaseBuild) return false;
        return !string.IsNullOrEmpty(customSerName);
    }

    public static void QAEditSerEnv(string serverName)
    {
        if (GlobalGameSet.IsReleaseBuild) throw new InvalidOperationException("!!! 不能在正式包启用切服和切 gameId");
        PlayerPrefs.SetString(LocalPrefs.CustomServerName, serverName);
        PlayerPrefs.Save();
    }
}
