namespace HostDevice.Java.Sdk;

/// <summary>A local notification the stand-in push manager was given: its parameters by setter, the delay and the repeat in milliseconds (0: none).</summary>
public sealed record LocalNotification(int Id, IReadOnlyDictionary<string, object?> Parameters, long DelayMs, long RepeatMs)
{
    public string? Param(string setter) => Parameters.TryGetValue(setter, out var v) ? v as string : null;
}
