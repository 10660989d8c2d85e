using HostEngine;
using Velbrook.Login;

namespace Framework.Core;

/// <summary>The QA switch to another server environment; refused in release builds.</summary>
public static class CustomEnvProxy
{
    // Read once, when the class is first used; before any engine world exists there is nothing stored yet.
    public static string customSerName = World.Current is null ? "" : PlayerPrefs.GetString(LocalPrefs.CustomServerName, "");

    public static bool CheckNeedProxySetEnv()
    {
        if (GlobalGameSet.IsReleaseBuild) return false;
        return !string.IsNullOrEmpty(customSerName);
    }

    /// <summary>
    /// The server of the QA choice: the first of the check, test and preview servers, then the test-server list,
    /// whose name equals the chosen one; the publish server when none does; null without a server list.
    /// </summary>
    public static ServerItem? FindSerItemByName()
    {
        var conf = ServerManager.Inst.GetSerConf();
        if (conf is null) return null;
        foreach (var item in new[] { conf.checkServerItem, conf.testServerItem, conf.previewServerItem })
        {
            if (item is not null && item.serverName == customSerName) return item;
        }
        if (conf.testServerList is not null)
        {
            foreach (var item in conf.testServerList)
            {
                if (item is not null && item.serverName == customSerName) return item;
            }
        }
        return conf.publishServerItem;
    }

    public static ServerItem? ProxyGetServerItem()
    {
        if (!CheckNeedProxySetEnv()) throw new InvalidOperationException("!!! 当前不需要切环境，请检查");
        return FindSerItemByName();
    }

    /// <summary>The SDK environment key of the QA choice; "dev" without a server list.</summary>
    public static string ProxyGetSDKEnvKey()
    {
        if (!CheckNeedProxySetEnv()) throw new InvalidOperationException("!!! 当前不需要切环境，请检查");
        if (ServerManager.Inst.GetSerConf() is null) return "dev";
        return FindSerItemByName()?.zorvuEnv ?? "dev";
    }

    public static void QAEditSerEnv(string serverName)
    {
        if (GlobalGameSet.IsReleaseBuild) throw new InvalidOperationException("!!! 不能在正式包启用切服和切 gameId");
        PlayerPrefs.SetString(LocalPrefs.CustomServerName, serverName);
        PlayerPrefs.Save();
    }
}
