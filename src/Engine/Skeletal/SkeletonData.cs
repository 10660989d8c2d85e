namespace HostEngine.Skeletal;

/// <summary>What a skeleton is made of: its slots in draw order, skins, events and animations.</summary>
public sealed class SkeletonData
{
    public string Name { get; init; } = "";
    public List<SlotData> Slots { get; } = new();
    public List<Skin> Skins { get; } = new();
    public Dictionary<string, EventData> Events { get; } = new();
    public Dictionary<string, SkeletonAnimationData> Animations { get; } = new();

    /// <summary>The skin named "default", which every other skin falls back on.</summary>
    public Skin? DefaultSkin => FindSkin("default");

    public Skin? FindSkin(string name) => Skins.FirstOrDefault(s => s.Name == name);

    public int FindSlotIndex(string name) => Slots.FindIndex(s => s.Name == name);

    public SkeletonAnimationData? FindAnimation(string name) => Animations.GetValueOrDefault(name);
}
