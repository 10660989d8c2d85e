namespace Framework.Update;

/// <summary>Routes on the server's verdict about this app build: online builds patch, the others play the installed content.</summary>
public class CheckRemoteState : DizazoState
{
    public CheckRemoteState(Dizazo dizazo)
        : base(dizazo)
    {
    }

    public override void EnterState(DizazoState? prevState) => ResetState();

    public override void UpdateState()
    {
    }

    public override void LeaveState(DizazoState? nextState)
    {
    }

    public override void ResetState()
    {
        switch (m_Dizazo.DizazoAppStatus)
        {
            case Dizazo.AppStatus.APP_ONLINE:
                m_Dizazo.ChangeState<PatchGameState>();
                break;
            case Dizazo.AppStatus.APP_SANDBOX:
                // A build under store review plays with what it has and never patches.
                m_Dizazo.FadeToState<EnterGameState>(0.3f, 0.2f);
                break;
            default:
                if (Dizazo.hasUnfinishPatchGameOp) m_Dizazo.PopupMustPatchGameMsg();
                else m_Dizazo.FadeToState<EnterGameState>(0.3f, 0.2f);
                break;
        }
    }
}
