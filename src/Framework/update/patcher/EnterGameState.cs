using Framework.App;

namespace Framework.Update;

/// <summary>Ends the patcher and hands over to the play state; never with a half-applied patch.</summary>
public class EnterGameState : DizazoState
{
    public EnterGameState(Dizazo dizazo)
        : base(dizazo)
    {
    }

    public override void EnterState(DizazoState? prevState)
    {
        if (Dizazo.hasUnfinishPatchGameOp)
        {
            m_Dizazo.PopupMustPatchGameMsg();
            return;
        }
        m_Dizazo.Finish();
        GameStateManager.Instance.ChangeState(EGameState.PlayState);
    }

    public override void UpdateState()
    {
    }

    public override void ResetState()
    {
    }

    public override void LeaveState(DizazoState? nextState)
    {
    }
}
