namespace HostEngine.Skeletal;

/// <summary>A point of the skeleton's space (for effects to follow); it draws nothing.</summary>
public sealed class PointAttachment(string name) : Attachment(name)
{
    public float X { get; set; }
    public float Y { get; set; }

    public override Attachment Copy() => (PointAttachment)MemberwiseClone();
}
