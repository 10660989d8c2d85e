/*
 * Gates PlayableDirector.Advance; Paused also covers stopped, which isStarted tells apart.
 */
namespace HostEngine.Playables;

public enum PlayState { Paused = 0, Playing = 1 }
