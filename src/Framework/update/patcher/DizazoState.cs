namespace Framework.Update;

/// <summary>A state of the launch patcher's machine, owned by one <see cref="Dizazo"/>.</summary>
public abstract class DizazoState
{
    public Dizazo m_Dizazo;

    protected DizazoState(Dizazo dizazo) => m_Dizazo = dizazo;

    public abstract void EnterState(DizazoState? prevState);

    public abstract void UpdateState();

    public abstract void ResetState();

    public abstract void LeaveState(DizazoState? nextState);

    /// <summary>True while this object is the machine's current state (a late answer must not move a machine that moved on).</summary>
    protected bool IsCurrent => ReferenceEquals(m_Dizazo.CurrentState, this);
}
