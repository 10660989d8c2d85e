namespace HostEngine.Skeletal;

/// <summary>A slot of a live skeleton and the attachment it shows now.</summary>
public sealed class Slot(SlotData data)
{
    public SlotData Data { get; } = data;
    public Attachment? Attachment { get; set; }
}
