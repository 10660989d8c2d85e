/*
 * Each method turns its arguments into text and hands it to LogHub.Write on the calling thread.
 */
namespace HostEngine;

/// <summary>The engine log, as framework code calls it.</summary>
public static class Debug
{
    public static void Log(object? message) => LogHub.Write(LogType.Log, message?.ToString() ?? "Null");

    /// <summary>
    /// Formatting happens before the hub is reached, so a placeholder without an argument throws
    /// FormatException at the caller and nothing is logged.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) => LogHub.Write(LogType.Log, string.Format(format, args));

    public static void LogWarning(object? message) => LogHub.Write(LogType.Warning, message?.ToString() ?? "Null");

    public static void LogWarningFormat(string format, params object?[] args) => LogHub.Write(LogType.Warning, string.Format(format, args));

    public static void LogError(object? message) => LogHub.Write(LogType.Error, message?.ToString() ?? "Null");

    public static void LogErrorFormat(string format, params object?[] args) => LogHub.Write(LogType.Error, string.Format(format, args));

    /// <summary>
    /// An exception that was never thrown has a null StackTrace; passing null on would make the hub
    /// record the logging call's own stack instead.
    /// </summary>
    public static void LogException(Exception exception) =>
        LogHub.Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty);
}
