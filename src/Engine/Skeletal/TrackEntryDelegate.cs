/*
 * Carries TrackEntry's Complete notice, telling listeners which entry finished a pass.
 */
namespace HostEngine.Skeletal;

public delegate void TrackEntryDelegate(TrackEntry trackEntry);
