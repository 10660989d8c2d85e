/*
 * Carries TrackEntry's Event notice, pairing the raised event with its entry.
 */
namespace HostEngine.Skeletal;

public delegate void TrackEntryEventDelegate(TrackEntry trackEntry, SkeletonEvent e);
