/*
 * Gives each launch stage the key GameStateManager finds its state object by.
 */
namespace Framework.App;

public enum EGameState
{
    LaunchState = 0,
    ResUnzipState = 1,
    PatchState = 2,
    PlayState = 3,
}
