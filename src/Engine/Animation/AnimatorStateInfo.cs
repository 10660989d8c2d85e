namespace HostEngine;

/// <summary>What a layer plays now.</summary>
public readonly record struct AnimatorStateInfo(int shortNameHash, float normalizedTime, float length, bool loop)
{
    public bool IsName(string name) => Animator.StringToHash(name) == shortNameHash;
}
