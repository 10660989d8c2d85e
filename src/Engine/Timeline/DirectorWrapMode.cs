namespace HostEngine.Playables;

/// <summary>What a timeline player does at the end of its timeline: hold the last frame, loop, or stop.</summary>
public enum DirectorWrapMode { Hold = 0, Loop = 1, None = 2 }
