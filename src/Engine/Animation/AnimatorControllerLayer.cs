namespace HostEngine;

/// <summary>One layer of an animator controller: its states; the first is the default one.</summary>
public sealed class AnimatorControllerLayer
{
    public AnimatorControllerLayer(string name, params AnimatorState[] states)
    {
        this.name = name;
        this.states = states.ToList();
    }

    public string name { get; }
    public List<AnimatorState> states { get; }
}
