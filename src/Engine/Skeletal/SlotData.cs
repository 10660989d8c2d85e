namespace HostEngine.Skeletal;

/// <summary>A slot of a skeleton: a place in the draw order that shows one attachment at a time.</summary>
public sealed class SlotData(int index, string name, string? attachmentName)
{
    public int Index { get; } = index;
    public string Name { get; } = name;

    /// <summary>The attachment shown in the setup pose; null shows nothing.</summary>
    public string? AttachmentName { get; } = attachmentName;
}
