using HostEngine;

namespace Framework.Tests.Sdk.Ios;

/// <summary>A headless world with its log captured, for the iOS receivers.</summary>
public sealed class IosWorld : IDisposable
{
    public FrameworkWorld Session { get; } = new();

    public LogCapture Log { get; } = new();

    public IEnumerable<string> Errors => Log.Texts(LogType.Error);

    public void Send(Component receiver, string method, string message) =>
        IosMessages.Deliver(Session.World, receiver, method, message, n => Session.Step(n));

    public void Dispose()
    {
        Log.Dispose();
        Session.Dispose();
    }
}
