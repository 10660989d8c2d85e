namespace HostEngine;

/// <summary>A call a clip makes when its playback passes a time: the method of that name on the animator's object.</summary>
public sealed class AnimationEvent
{
    public string functionName { get; set; } = "";
    public float time { get; set; }
    public string stringParameter { get; set; } = "";
    public float floatParameter { get; set; }
    public int intParameter { get; set; }

    public AnimationEvent Copy() => (AnimationEvent)MemberwiseClone();
}
