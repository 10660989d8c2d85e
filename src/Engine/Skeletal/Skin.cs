namespace HostEngine.Skeletal;

/// <summary>Attachments by slot index and attachment name.</summary>
public sealed class Skin(string name)
{
    private readonly Dictionary<(int Slot, string Name), Attachment> m_Attachments = new();
    private readonly List<(int Slot, string Name)> m_Order = new();

    public string Name { get; } = name;

    public int Count => m_Attachments.Count;

    /// <summary>Every entry in the order it was first set.</summary>
    public IEnumerable<(int SlotIndex, string Name, Attachment Attachment)> Attachments
    {
        get
        {
            foreach (var key in m_Order) yield return (key.Slot, key.Name, m_Attachments[key]);
        }
    }

    public void SetAttachment(int slotIndex, string name, Attachment attachment)
    {
        ArgumentNullException.ThrowIfNull(attachment);
        if (slotIndex < 0) throw new ArgumentOutOfRangeException(nameof(slotIndex), "no slot");
        var key = (slotIndex, name);
        if (!m_Attachments.ContainsKey(key)) m_Order.Add(key);
        m_Attachments[key] = attachment;
    }

    public Attachment? GetAttachment(int slotIndex, string name) => m_Attachments.GetValueOrDefault((slotIndex, name));

    /// <summary>Takes over every entry of another skin (replacing entries of the same slot and name).</summary>
    public void AddSkin(Skin other)
    {
        foreach (var (slot, name, attachment) in other.Attachments) SetAttachment(slot, name, attachment);
    }
}
