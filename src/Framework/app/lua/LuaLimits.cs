namespace Framework.App;

/// <summary>What one script may take of the process. Read when a VM is created (memory) and at each call (time).</summary>
public static class LuaLimits
{
    /// <summary>Bytes the Lua state may hold; an allocation past it fails the script with "not enough memory".</summary>
    public static long MemoryLimitBytes = 256L * 1024 * 1024;

    /// <summary>Seconds one call from the framework into Lua may run before it is stopped with a Lua error.</summary>
    public static double CallTimeLimitSeconds = 10.0;
}
