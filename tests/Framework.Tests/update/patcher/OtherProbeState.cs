using Framework.Update;

namespace Framework.Tests.Update.Patcher;

/// <summary>A second probe type, so that the machine has somewhere to switch to.</summary>
public class OtherProbeState(Dizazo dizazo) : ProbeState(dizazo)
{
    protected override string Tag => "other";
}
