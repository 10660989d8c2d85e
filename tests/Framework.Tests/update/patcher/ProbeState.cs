/*
 * Writes each enter, reset and leave call as text, such as "probe.enter(null)", to one static
 * list, so a test can compare the order of calls across several states.
 */
using Framework.Update;

namespace Framework.Tests.Update.Patcher;

/// <summary>A patcher state that notes each call it gets, for the machine's own rules.</summary>
public class ProbeState(Dizazo dizazo) : DizazoState(dizazo)
{
    /// <summary>
    /// Static, so entries of different probe states stand in call order and stay until a caller
    /// clears them.
    /// </summary>
    public static readonly List<string> Calls = new();

    protected virtual string Tag => "probe";

    public override void EnterState(DizazoState? prevState) => Calls.Add(Tag + ".enter(" + Name(prevState) + ")");

    public override void UpdateState()
    {
    }

    public override void ResetState() => Calls.Add(Tag + ".reset");

    public override void LeaveState(DizazoState? nextState) => Calls.Add(Tag + ".leave(" + Name(nextState) + ")");

    private static string Name(DizazoState? s) => s switch
    {
        null => "null",
        ProbeState p => p.Tag,
        _ => s.GetType().Name,
    };
}
