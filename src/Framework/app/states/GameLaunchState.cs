using Framework.Core;
using Framework.Resources;
using Framework.Update;
using Velbrook.Login;

namespace Framework.App;

/// <summary>
/// Launch: read the packaged version file, settle the build mode, fetch the server list and decide on a forced
/// update, then hand over to the patcher.
/// </summary>
public class GameLaunchState : GameBaseState
{
    public override void OnEnter() => VersionManager.Instance.GetVersionInfo(OnVersionInfoRead);

    private static void OnVersionInfoRead()
    {
        GlobalGameSet.Init();
        ServerManager.Inst.Exec((needForceUpdate, lastestAppUrl, _) => ServerListCallBack(needForceUpdate, lastestAppUrl));
    }

    /// <summary>
    /// The forced-update decision. Without a forced update the patcher takes over; with one, the store update is
    /// the only way on.
    /// </summary>
    public static void ServerListCallBack(bool needForceUpdate, string lastestAppUrl)
    {
        DizazoUtil.needForceUpdate = needForceUpdate;
        if (needForceUpdate) return;
        GameStateManager.Instance.ChangeState(NextState());
    }

    /// <summary>The patch state, or straight to play in a build that carries no patcher.</summary>
    internal static EGameState NextState() =>
        GameStateManager.Instance.IsRegistered(EGameState.PatchState) ? EGameState.PatchState : EGameState.PlayState;
}
