using Framework.App;

namespace Framework.Tests.Net.Http;

/// <summary>Stands in for the launch state so that the boot's own launch flow stays out of the way of a test.</summary>
internal sealed class IdleLaunchState : GameBaseState
{
}
