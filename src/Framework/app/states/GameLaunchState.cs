using Framework.Core;

namespace Framework.App;

/// <summary>
/// Launch: read the packaged version file, settle the build mode, fetch the server list and decide on a forced
/// update. The version file and the server list steps join as their services land.
/// </summary>
public class GameLaunchState : GameBaseState
{
    public override void OnEnter() => OnVersionInfoRead();

    private static void OnVersionInfoRead()
    {
        GlobalGameSet.Init();
    }
}
