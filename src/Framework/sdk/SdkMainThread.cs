using Framework.App;
using HostEngine;
using Velbrook;

namespace ZORVUSDK;

/// <summary>
/// Moves a script's callback to the main thread: a delegate made from a Lua function is wrapped so that, called on
/// a Java thread, it is queued on the main-thread queue and runs there; called on the main thread it runs at once.
/// C# delegates (the facade's own closures) pass through unchanged, as they make the hop themselves.
/// </summary>
public static class SdkMainThread
{
    public const string LogPrefix = "ZORVUSDKAPI: ";

    public static Action? ForLua(Action? action) =>
        !LuaDelegates.IsFromLua(action) ? action : () => Post(action!);

    public static Action<T>? ForLua<T>(Action<T>? action) =>
        !LuaDelegates.IsFromLua(action) ? action : value => Post(() => action!(value));

    public static Action<T1, T2>? ForLua<T1, T2>(Action<T1, T2>? action) =>
        !LuaDelegates.IsFromLua(action) ? action : (a, b) => Post(() => action!(a, b));

    /// <summary>Runs now on the main thread, else at the next frame; dropped with a log line when there is no queue.</summary>
    public static void Post(Action action)
    {
        if (LogHub.IsMainThread)
        {
            action();
            return;
        }
        var main = GameStart.m_MainThreadTask;
        if (main is null || !EngineObject.IsAlive(main))
        {
            Debug.LogError(LogPrefix + "no main-thread queue, a script callback was dropped");
            return;
        }
        main.RunOnMainThreadFromMobile(action);
    }
}
