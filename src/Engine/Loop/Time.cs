namespace HostEngine;

/// <summary>Frame time of the running world: delta, unscaled delta, fixed delta, time scale, frame count.</summary>
public static class Time
{
    private static TimeState S => World.Require().Time;

    /// <summary>Scaled seconds of this frame (the fixed-step length inside a fixed step).</summary>
    public static float deltaTime => S.inFixedTimeStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    public static int frameCount => S.frameCount;
    public static float time => (float)S.time;
    public static float unscaledTime => (float)S.unscaledTime;
    public static float fixedTime => (float)S.fixedTime;
    public static float realtimeSinceStartup => (float)S.realtimeSinceStartup;
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }
}
