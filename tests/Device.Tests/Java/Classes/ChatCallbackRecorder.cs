using HostEngine.Java;

namespace HostDevice.Tests.Java.Classes;

/// <summary>Any chat listener or callback interface: records each call with its arguments and thread name.</summary>
public sealed class ChatCallbackRecorder(string javaInterface) : AndroidJavaProxy(javaInterface)
{
    private readonly List<(string Method, object?[] Args, string? Thread)> m_Calls = new();

    public IReadOnlyList<(string Method, object?[] Args, string? Thread)> Calls
    {
        get { lock (m_Calls) return m_Calls.ToArray(); }
    }

    public override object? Invoke(string methodName, object?[] args)
    {
        lock (m_Calls) m_Calls.Add((methodName, args, Thread.CurrentThread.Name));
        return null;
    }

    public (string Method, object?[] Args, string? Thread) Single() => Assert.Single(Calls);
}
