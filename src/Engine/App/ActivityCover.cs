using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>
/// Something shown over the game the way another activity would be on a phone (a full-screen ad): while the game
/// is covered it has lost focus and is paused, and the components hear both notices, as on an activity switch;
/// the game's sound is muted meanwhile (see <see cref="AudioSource"/>).
/// Covers nest; the last one removed gives focus back. Main thread only.
/// </summary>
public static class ActivityCover
{
    private static readonly ConditionalWeakTable<World, Counter> s_Covers = new();

    public static bool IsCovered(World world) => s_Covers.TryGetValue(world, out var c) && c.Count > 0;

    public static void Cover(World world)
    {
        var counter = s_Covers.GetOrCreateValue(world);
        if (++counter.Count > 1) return;
        world.SetApplicationFocus(false);
        world.SetApplicationPaused(true);
    }

    public static void Uncover(World world)
    {
        if (!s_Covers.TryGetValue(world, out var counter) || counter.Count == 0) return;
        if (--counter.Count > 0) return;
        world.SetApplicationPaused(false);
        world.SetApplicationFocus(true);
    }

    private sealed class Counter
    {
        public int Count;
    }
}
