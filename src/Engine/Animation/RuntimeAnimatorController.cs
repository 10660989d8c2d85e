namespace HostEngine;

/// <summary>An animator's state machine: layers of states, each playing a clip.</summary>
public sealed class RuntimeAnimatorController : EngineObject
{
    public RuntimeAnimatorController(string name, params AnimatorControllerLayer[] layers)
    {
        this.name = name;
        this.layers = layers.ToList();
    }

    public List<AnimatorControllerLayer> layers { get; }

    /// <summary>Every clip the states play, each once, in layer and state order.</summary>
    public AnimationClip[] animationClips =>
        layers.SelectMany(l => l.states).Select(s => s.motion).OfType<AnimationClip>().Distinct().ToArray();
}
