namespace HostDevice.TensorFlow;

/// <summary>What the model runner answers: success, or a code and message; a run also gives its outputs and time.</summary>
public sealed record ModelAnswer(bool Success, int Code, string Message, float[]? Data = null, long UseTimeMs = 0)
{
    public static ModelAnswer Ok(float[]? data = null, long useTimeMs = 0) => new(true, 0, "success", data, useTimeMs);

    public static ModelAnswer Fail(int code, string message) => new(false, code, message);
}
