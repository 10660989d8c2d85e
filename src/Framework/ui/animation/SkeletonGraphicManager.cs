/*
 * Attaches callbacks to the track entry that is current on track 0 at the moment of the call. The
 * add and remove methods all fetch that entry through Track0 and do nothing when it or the
 * callback is null. A subscription belongs to the entry, not to the graphic, so add it after the
 * animation has been set and remove it while that animation is still current.
 */
using Framework.App;
using HostEngine.Skeletal;

namespace Framework.UI;

/// <summary>Subscribes the scripts to the end and the events of what a skeleton graphic plays on track 0.</summary>
[LuaExport(Members = [nameof(Instance), nameof(AddComplete), nameof(RemoveComplete), nameof(AddEvent), nameof(RemoveEvent)])]
public sealed class SkeletonGraphicManager
{
    private static SkeletonGraphicManager? s_Instance;

    public static SkeletonGraphicManager Instance => s_Instance ??= new SkeletonGraphicManager();

    public void AddComplete(SkeletonGraphic? graphic, TrackEntryDelegate? callback)
    {
        var entry = Track0(graphic);
        if (entry is not null && callback is not null) entry.Complete += callback;
    }

    public void RemoveComplete(SkeletonGraphic? graphic, TrackEntryDelegate? callback)
    {
        var entry = Track0(graphic);
        if (entry is not null && callback is not null) entry.Complete -= callback;
    }

    public void AddEvent(SkeletonGraphic? graphic, TrackEntryEventDelegate? callback)
    {
        var entry = Track0(graphic);
        if (entry is not null && callback is not null) entry.Event += callback;
    }

    public void RemoveEvent(SkeletonGraphic? graphic, TrackEntryEventDelegate? callback)
    {
        var entry = Track0(graphic);
        if (entry is not null && callback is not null) entry.Event -= callback;
    }

    /// <summary>
    /// Null for a destroyed graphic, a missing animation state or an empty track.
    /// </summary>
    private static TrackEntry? Track0(SkeletonGraphic? graphic) =>
        HostEngine.EngineObject.IsAlive(graphic) ? graphic!.AnimationState?.GetCurrent(0) : null;
}
