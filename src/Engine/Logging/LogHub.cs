using System.Text;

namespace HostEngine;

/// <summary>
/// The one place every log line passes. Callable from any thread. Listeners registered through
/// <see cref="MessageReceived"/> only see lines logged on the main thread; <see cref="MessageReceivedThreaded"/>
/// sees every line, from whichever thread logged it.
/// </summary>
public static class LogHub
{
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    private static readonly object s_Lock = new();
    private static readonly object s_ConsoleLock = new();
    private static LogCallback? s_MainThreadListeners;
    private static LogCallback? s_ThreadedListeners;
    private static int s_MainThreadId = Environment.CurrentManagedThreadId;
    [ThreadStatic] private static int t_Depth;

    /// <summary>Whether lines are echoed to standard output (the game turns this on; tests keep it off).</summary>
    public static bool EchoToConsole { get; set; }

    /// <summary>The minimum level echoed to the console.</summary>
    public static LogType ConsoleMinimum { get; set; } = LogType.Log;

    public static int MainThreadId => Volatile.Read(ref s_MainThreadId);

    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Declares the calling thread the main thread (done by the engine when it starts its loop).</summary>
    public static void BindMainThread() => Volatile.Write(ref s_MainThreadId, Environment.CurrentManagedThreadId);

    public static event LogCallback MessageReceived
    {
        add { lock (s_Lock) s_MainThreadListeners += value; }
        remove { lock (s_Lock) s_MainThreadListeners -= value; }
    }

    public static event LogCallback MessageReceivedThreaded
    {
        add { lock (s_Lock) s_ThreadedListeners += value; }
        remove { lock (s_Lock) s_ThreadedListeners -= value; }
    }

    public static void Write(LogType type, string condition, string? stackTrace = null)
    {
        condition ??= "Null";
        stackTrace ??= type is LogType.Error or LogType.Exception or LogType.Assert
            ? TrimmedStack()
            : string.Empty;
        if (EchoToConsole && Rank(type) >= Rank(ConsoleMinimum))
        {
            lock (s_ConsoleLock)
            {
                Console.Out.WriteLine($"[{Label(type)}] {condition}");
                Console.Out.Flush();
            }
        }

        // A listener that logs must not recurse without end.
        if (t_Depth > 4) return;
        LogCallback? main, threaded;
        lock (s_Lock)
        {
            main = s_MainThreadListeners;
            threaded = s_ThreadedListeners;
        }
        t_Depth++;
        try
        {
            Invoke(threaded, condition, stackTrace, type);
            if (IsMainThread) Invoke(main, condition, stackTrace, type);
        }
        finally
        {
            t_Depth--;
        }
    }

    private static void Invoke(LogCallback? chain, string condition, string stackTrace, LogType type)
    {
        if (chain is null) return;
        foreach (LogCallback listener in chain.GetInvocationList())
        {
            try
            {
                listener(condition, stackTrace, type);
            }
            catch (Exception ex)
            {
                lock (s_ConsoleLock) Console.Error.WriteLine($"[Error] log listener failed: {ex}");
            }
        }
    }

    private static int Rank(LogType type) => type switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };

    private static string Label(LogType type) => type switch
    {
        LogType.Log => "Info",
        _ => type.ToString(),
    };

    private static string TrimmedStack()
    {
        var trace = new System.Diagnostics.StackTrace(3, false);
        var sb = new StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            var method = frame.GetMethod();
            if (method?.DeclaringType is null) continue;
            sb.Append(method.DeclaringType.FullName).Append(':').Append(method.Name).Append('\n');
            if (sb.Length > 2000) break;
        }
        return sb.ToString();
    }
}
