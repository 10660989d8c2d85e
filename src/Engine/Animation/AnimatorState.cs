namespace HostEngine;

/// <summary>A state of an animator layer: a name (found by its hash) playing one clip.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        motion = clip;
    }

    public string name { get; }
    public int nameHash { get; }
    public AnimationClip? motion { get; }
    public float speed { get; set; } = 1f;
}
