using Framework.Core;
using Framework.Resources;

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
        GameStateManager.Instance.ChangeState(NextState());
    }

    /// <summary>The patch state, or straight to play in a build that carries no patcher.</summary>
    internal static EGameState NextState() =>
        GameStateManager.Instance.IsRegistered(EGameState.PatchState) ? EGameState.PatchState : EGameState.PlayState;
}
