using Draxle.Event;
using Framework.App;
using HostEngine;

namespace Framework.Update;

/// <summary>The game state of the launch patcher: starts the <see cref="Dizazo"/> machine on the boot object.</summary>
public class GamePatchState : GameBaseState
{
    /// <summary>Patch progress event of the static event bus.</summary>
    public const int PatchProgressEvent = 100;

    public override void OnEnter()
    {
        EventManager.Dispatcher(PatchProgressEvent, 0.2f);
        var boot = GameStart.Instance;
        if (!EngineObject.IsAlive(boot))
        {
            Debug.LogError("GamePatchState: the boot object is not running");
            return;
        }
        boot!.StartCoroutine(Dizazo.Ensure().DizazoGame());
    }
}
