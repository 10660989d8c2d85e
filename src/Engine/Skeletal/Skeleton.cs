/*
 * Builds one live slot per slot of the data and fills each with the attachment its setup name
 * finds. Changing the skin runs that lookup again for all slots.
 */
namespace HostEngine.Skeletal;

/// <summary>A live skeleton: its slots and the skin their attachments come from (falling back on the default skin).</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data;
        Slots = data.Slots.Select(s => new Slot(s)).ToList();
        SetSlotsToSetupPose();
    }

    public SkeletonData Data { get; }
    public List<Slot> Slots { get; }
    public Skin? Skin { get; private set; }

    public int FindSlotIndex(string name) => Data.FindSlotIndex(name);

    public void SetSkin(string name)
    {
        var skin = Data.FindSkin(name);
        if (skin is null) throw new ArgumentException("no skin named " + name, nameof(name));
        SetSkin(skin);
    }

    /// <summary>
    /// Null leaves only the default skin. Attachments set on slots by hand are lost, since each
    /// slot is reset.
    /// </summary>
    public void SetSkin(Skin? skin)
    {
        Skin = skin;
        SetSlotsToSetupPose();
    }

    public void SetToSetupPose() => SetSlotsToSetupPose();

    public void SetSlotsToSetupPose()
    {
        foreach (var slot in Slots)
        {
            var name = slot.Data.AttachmentName;
            // A slot shows nothing when it has no setup name or when neither skin holds that name.
            slot.Attachment = name is null ? null : GetAttachment(slot.Data.Index, name);
        }
    }

    public Attachment? GetAttachment(int slotIndex, string name) =>
        Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);
}
