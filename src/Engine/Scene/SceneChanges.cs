namespace HostEngine;

/// <summary>
/// Counts changes to which objects and components are in the scene, whether they are active or enabled, and in
/// what order they stand, so a pass that keeps the result of a walk of the tree knows when to walk again.
/// </summary>
internal static class SceneChanges
{
    private static int s_Version;

    public static int Version => Volatile.Read(ref s_Version);

    public static void Touch() => Interlocked.Increment(ref s_Version);
}
