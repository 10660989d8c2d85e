using Framework.Core;
using Framework.Resources;
using Framework.UI;
using Framework.Update;
using HostEngine;
using Velbrook.Login;

namespace Framework.App;

/// <summary>
/// Launch: read the packaged version file, settle the build mode, fetch the server list and decide on a forced
/// update, then hand over to the patcher.
/// </summary>
public class GameLaunchState : GameBaseState
{
    public override void OnEnter()
    {
        Dizazo.SetDizazoLoadingInfo("LAUNCH_PATCH_CHECKING_UPDATE", 0.8f, 1.5f);
        VersionManager.Instance.GetVersionInfo(OnVersionInfoRead);
    }

    private static void OnVersionInfoRead()
    {
        Dizazo.SetDizazoLoadingInfo("LAUNCH_PATCH_CHECKING_UPDATE", 1.0f, 0.5f);
        GlobalGameSet.Init();
        ServerManager.Inst.Exec((needForceUpdate, lastestAppUrl, _) =>
        {
            ServerListCallBack(needForceUpdate, lastestAppUrl);
            UIGameUpdater.Instance?.FillGameInfo();
        });
    }

    /// <summary>
    /// The forced-update decision. Without a forced update the patcher takes over. With one, the store update is
    /// the only way on; a debug build may also go on with the old version.
    /// </summary>
    public static void ServerListCallBack(bool needForceUpdate, string lastestAppUrl)
    {
        DizazoUtil.needForceUpdate = needForceUpdate;
        if (!needForceUpdate)
        {
            Velbrook.SDK.BIManagerCS.LogBI_SDK(Velbrook.SDK.LoadTypeEnum.appupdate, Application.internetReachability == NetworkReachability.NotReachable ? -1 : ServerManager.Inst.isRemoteSerListDowned ? 1 : 0, 0, "", "[]");
            GameStateManager.Instance.ChangeState(NextState());
            return;
        }
        var pop = UIGameUpdaterPop.Instance;
        if (pop is null)
        {
            LogNoBox();
            return;
        }
        // The box on screen is the forced-update box again (the back key tells it from the quit box).
        pop.forceUpdatePanel = true;
        if (GlobalGameSet.isDebugMode)
        {
            pop.ShowTwo(CSLocalize.Localize("BTN_UPDATE"), CSLocalize.Localize("CANCEL_LOWER"), CSLocalize.Localize("FORCE_UPDATE_CNT"),
                CSLocalize.Localize("NEW_UPDATE"), () => UpdateFrom(LauncherSettings.DevDownloadPage),
                () => GameStateManager.Instance.ChangeState(NextState()), false);
        }
        else
        {
            pop.ShowOne(CSLocalize.Localize("BTN_UPDATE"), CSLocalize.Localize("FORCE_UPDATE_CNT"), CSLocalize.Localize("NEW_UPDATE"),
                () => UpdateFrom(lastestAppUrl));
        }
        if (!pop.IsShowing()) LogNoBox();
    }

    // Without the box nothing can ask the player to update, and the launch cannot go on.
    private static void LogNoBox() =>
        Debug.LogError("GameLaunchState: a forced update is needed but the launcher's message box is not on screen; the launch stops here");

    // The quit takes effect at the end of the frame, so the page still opens.
    private static void UpdateFrom(string url)
    {
        Velbrook.SDK.BIManagerCS.LogBI_SDK(Velbrook.SDK.LoadTypeEnum.appupdate, 1, 1, "", "[]");
        Application.Quit();
        Application.OpenURL(url);
    }

    /// <summary>The patch state, or straight to play in a build that carries no patcher.</summary>
    internal static EGameState NextState() =>
        GameStateManager.Instance.IsRegistered(EGameState.PatchState) ? EGameState.PatchState : EGameState.PlayState;
}
