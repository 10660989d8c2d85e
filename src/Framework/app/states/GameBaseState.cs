/*
 * Supplies empty hooks, so a state overrides just the ones it needs.
 */
namespace Framework.App;

public abstract class GameBaseState
{
    public virtual void OnEnter() { }

    public virtual void OnUpdate(float deltaTime) { }

    public virtual void OnExit() { }
}
