namespace Framework.App;

/// <summary>
/// Play: load the resource manifest and the must-have atlases, then create the Lua VM and run the entry module.
/// The state is never left. The resource, atlas and Lua steps join as their services land.
/// </summary>
public class GamePlayState : GameBaseState
{
    public override void OnEnter()
    {
        GameStateManager.GamePlayStateLog("GamePlayState", "ResourceManager init start");
        OnMustHaveAtlasesLoaded();
    }

    private static void OnMustHaveAtlasesLoaded()
    {
        GameStateManager.GamePlayStateLog("GamePlayState", "ResourceManager init end");
    }
}
