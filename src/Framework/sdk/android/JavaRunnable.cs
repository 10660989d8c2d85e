using HostEngine.Java;

namespace Script.Android;

/// <summary>A java.lang.Runnable that runs a C# action.</summary>
public class JavaRunnable : AndroidJavaProxy
{
    public Action? _action;

    public JavaRunnable(Action? action)
        : base("java.lang.Runnable")
    {
        _action = action;
    }

    public void run() => _action?.Invoke();
}
