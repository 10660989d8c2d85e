namespace HostDevice.Java.Sdk;

/// <summary>
/// The scripted answer of one stand-in SDK method: for a callback, success or failure with its code and message
/// after a delay on a stand-in Java thread, with payload values that replace the defaults of the answer object;
/// for a method that returns a value, <see cref="Return"/> when set.
/// </summary>
public sealed record SdkOutcome
{
    public SdkAnswer Answer { get; init; } = SdkAnswer.Success;

    public int Code { get; init; }

    public string Msg { get; init; } = "";

    public int DelayMs { get; init; }

    /// <summary>Fields of the answer object (texts, 64-bit integers, booleans), by their Java key or getter name.</summary>
    public IReadOnlyDictionary<string, object?> Payload { get; init; } = new Dictionary<string, object?>();

    /// <summary>What a method with a result returns; null keeps the stand-in's own value.</summary>
    public object? Return { get; init; }

    public static SdkOutcome Succeed(int delayMs = 0) => new() { DelayMs = delayMs };

    public static SdkOutcome Fail(int code, string msg, int delayMs = 0) => new() { Answer = SdkAnswer.Failure, Code = code, Msg = msg, DelayMs = delayMs };

    public static SdkOutcome Returns(object? value) => new() { Return = value };

    /// <summary>A payload value, or the fallback when the outcome has none.</summary>
    public object? Value(string key, object? fallback) => Payload.TryGetValue(key, out var v) ? v : fallback;
}
