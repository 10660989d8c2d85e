namespace HostEngine.Playables;

/// <summary>What a track animates on its bound object.</summary>
public enum TrackProperty
{
    /// <summary>Nothing (a track only scripts or bindings use).</summary>
    None = 0,
    /// <summary>The alpha of the object's canvas group (x of the key), one added when missing.</summary>
    Alpha = 1,
    /// <summary>The local scale (the key's x, y and z).</summary>
    Scale = 2,
    /// <summary>The anchored position of a UI object, or the local position of another one.</summary>
    Position = 3,
    /// <summary>Whether the object is active (x above 0.5), stepping from key to key.</summary>
    Active = 4,
}
