/*
 * Queues replacement sprites through AddMixPartData, and ApplyPart turns them into attachments
 * cloned from the base skin and puts the resulting skin on the object's SkeletonGraphic. With
 * repack on, parts gather in customSkin across calls and are packed together with the default skin
 * into a runtime texture and material that this component destroys. With repack off, a skin holds
 * just the parts of its own call. RestoreToBaseSkin returns to the skin named baseSkinName.
 */
using Framework.App;
using HostEngine;
using HostEngine.Skeletal;

namespace Framework.UI;

/// <summary>
/// Swaps parts of a skeletal character's skin for other pictures at run time, optionally repacking the whole
/// skin into one atlas so it still draws in one go.
/// </summary>
[LuaExport(Members = [nameof(ClearMixList), nameof(SetConfig), nameof(AddMixPartData), nameof(ApplyPart), nameof(RestoreToBaseSkin),
    nameof(baseSkinName), nameof(sourceMaterial), nameof(repack), nameof(runtimeAtlas), nameof(runtimeMaterial)])]
public class SkeletonMixMatch : Component
{
    public string baseSkinName = "default";
    public Material? sourceMaterial;
    public bool repack = true;
    public Texture2D? runtimeAtlas;
    public Material? runtimeMaterial;
    public Skin? customSkin;
    public List<SkeletonPartStruct> partList = new();
    public int texFormat = 4;
    public int atlasSize = 1024;
    public int padding = 2;

    private SkeletonGraphic? Graphic => GetComponent<SkeletonGraphic>();

    protected override void Awake()
    {
        // A material assigned beforehand is kept; the skeleton data's first atlas material is only
        // the fallback.
        if (sourceMaterial is null) sourceMaterial = Graphic?.skeletonDataAsset?.atlasMaterials.FirstOrDefault();
    }

    /// <summary>
    /// Takes effect at the next repacking; an atlas already built is left as it is.
    /// </summary>
    public void SetConfig(int formatInt, int atlasSize, int padding)
    {
        texFormat = formatInt;
        this.atlasSize = atlasSize;
        this.padding = padding;
    }

    public void AddMixPartData(Sprite? sprite, string slotName, string attName) =>
        partList.Add(new SkeletonPartStruct { sprite = sprite, slot = slotName ?? "", att = attName ?? "" });

    public void ClearMixList() => partList.Clear();

    public void ApplyPart(bool premultiplyAlpha, bool cloneMeshAsLinked, bool useOriginalRegionSize)
    {
        var graphic = Graphic;
        var skeleton = graphic?.Skeleton;
        if (graphic is null || skeleton is null)
        {
            Debug.LogWarning("SkeletonMixMatch: " + name + " has no skeleton to dress");
            return;
        }
        // Kept between calls: a hat applied first and a coat applied later both reach the repacked
        // skin.
        customSkin ??= new Skin("custom skin");
        var baseSkin = skeleton.Data.FindSkin(baseSkinName);
        var thisCall = new Skin("custom skin");
        foreach (var part in partList)
        {
            var slotIndex = skeleton.FindSlotIndex(part.slot);
            // The original serves as the template for the clone, so a part needs an existing slot
            // and an attachment of that name in the base skin; otherwise it is skipped and the
            // rest go on.
            var original = slotIndex < 0 ? null : baseSkin?.GetAttachment(slotIndex, part.att);
            if (original is null || part.sprite is null)
            {
                Debug.LogWarning($"SkeletonMixMatch: skipped part {part.slot}/{part.att} of {name}: "
                    + (slotIndex < 0 ? "no such slot" : original is null ? "not in skin " + baseSkinName : "no picture"));
                continue;
            }
            var clone = original.GetRemappedClone(part.sprite, sourceMaterial, premultiplyAlpha, cloneMeshAsLinked, useOriginalRegionSize);
            if (repack) customSkin.SetAttachment(slotIndex, part.att, clone);
            else thisCall.SetAttachment(slotIndex, part.att, clone);
        }

        Skin newSkin;
        if (repack)
        {
            var all = new Skin("repacked skin");
            if (skeleton.Data.DefaultSkin is { } d) all.AddSkin(d);
            all.AddSkin(customSkin);
            var packed = SkinRepacker.GetRepackedSkin(all, "repacked skin", sourceMaterial, out var material, out var atlas,
                atlasSize, padding, texFormat, false, true, false);
            // Leaving here keeps the shown skin, the old atlas and the queue, so the next
            // ApplyPart goes through the same parts again.
            if (packed is null) return;
            // Must run before the fields are assigned, since it destroys whatever they hold and
            // sets them to null.
            DestroyRuntimeAtlas();
            runtimeMaterial = material;
            runtimeAtlas = atlas;
            newSkin = packed;
        }
        else
        {
            newSkin = thisCall;
        }
        skeleton.SetSkin(newSkin);
        // The slots take their attachments from the new skin here, so this follows SetSkin; the
        // zero-time update then refreshes the graphic without advancing the animation.
        skeleton.SetToSetupPose();
        graphic.Update(0);
        // The runtime atlas stands in only for the repacked skin it was made with.
        graphic.OverrideTexture = repack ? runtimeAtlas : null;
        HostEngine.Resources.UnloadUnusedAssets();
        partList.Clear();
    }

    public void RestoreToBaseSkin()
    {
        // Dropped before the checks, so later repacking starts without the earlier parts even if
        // the base skin is not found.
        customSkin = null;
        var graphic = Graphic;
        var skeleton = graphic?.Skeleton;
        if (skeleton is null) return;
        var skin = skeleton.Data.FindSkin(baseSkinName);
        if (skin is null)
        {
            Debug.LogWarning("SkeletonMixMatch: no skin named " + baseSkinName + " on " + name);
            return;
        }
        skeleton.SetSkin(skin);
        // The runtime atlas itself stays allocated until the next successful repacking or
        // OnDestroy.
        graphic!.OverrideTexture = null;
    }

    protected override void OnDestroy() => DestroyRuntimeAtlas();

    private void DestroyRuntimeAtlas()
    {
        if (runtimeMaterial is not null) Destroy(runtimeMaterial);
        if (runtimeAtlas is not null) Destroy(runtimeAtlas);
        runtimeMaterial = null;
        runtimeAtlas = null;
    }
}
