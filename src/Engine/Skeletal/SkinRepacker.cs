/*
 * Builds a new skin whose pictures are copied into one square texture. GetRepackedSkin measures
 * each region, has ShelfPacker place them, copies the pixels with Blit, then rebuilds the entries
 * in their source order around copied attachments. The source skin and its attachments are left as
 * they were.
 */
namespace HostEngine.Skeletal;

/// <summary>Copies the pictures of a skin's region attachments into one new atlas texture.</summary>
public static class SkinRepacker
{
    /// <summary>
    /// A skin whose region attachments all show parts of one new texture (drawn with a copy of
    /// <paramref name="materialPropertySource"/>), or null when the pictures do not fit in
    /// <paramref name="maxAtlasSize"/> (logged). Non-renderable attachments are taken over unchanged.
    /// </summary>
    public static Skin? GetRepackedSkin(Skin source, string newName, Material? materialPropertySource, out Material? outputMaterial,
        out Texture2D? outputTexture, int maxAtlasSize = 1024, int padding = 2, int textureFormat = 4, bool mipmaps = false,
        bool useOriginalNonrenderables = true, bool clearCache = false)
    {
        outputMaterial = null;
        outputTexture = null;
        var entries = source.Attachments.ToList();
        var regions = entries.Where(e => e.Attachment is RegionAttachment { Region: not null }).ToList();
        // Rounded up to whole pixels and at least 1, so 10.2 takes 11. The sizes, positions and
        // regions lists share one index.
        var sizes = regions.Select(e =>
        {
            var r = ((RegionAttachment)e.Attachment).Region!.rect;
            return (Math.Max(1, (int)MathF.Ceiling(r.width)), Math.Max(1, (int)MathF.Ceiling(r.height)));
        }).ToList();
        // Packing comes before anything is created, so on failure both out values are still null.
        if (!ShelfPacker.TryPack(sizes, maxAtlasSize, padding, out var side, out var positions))
        {
            Debug.LogError($"SkinRepacker: the pictures of skin {source.Name} do not fit in a {maxAtlasSize}x{maxAtlasSize} atlas");
            return null;
        }
        // Keeps the texture at least 1x1 when the packed side is 0.
        var atlas = new Texture2D(Math.Max(1, side), Math.Max(1, side)) { name = newName };
        var material = materialPropertySource is null ? new Material(new Shader("UI/Default")) : new Material(materialPropertySource);
        material.name = newName;
        material.mainTexture = atlas;
        var repacked = new Skin(newName);
        // Keyed by reference, so an attachment used by several entries is copied once and those
        // entries go on sharing the copy.
        var packed = new Dictionary<RegionAttachment, RegionAttachment>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < regions.Count; i++)
        {
            var original = (RegionAttachment)regions[i].Attachment;
            if (packed.ContainsKey(original)) continue;
            var region = original.Region!;
            var (x, y) = positions[i];
            var (w, h) = sizes[i];
            Blit(region, atlas, x, y, w, h);
            var copy = (RegionAttachment)original.Copy();
            copy.Region = new Sprite(atlas, new Rect(x, y, w, h), name: region.name);
            copy.Material = material;
            packed[original] = copy;
        }
        // Pixels set by Blit take effect for drawing only after Apply, so it follows the last
        // copy.
        atlas.Apply();
        foreach (var (slot, name, attachment) in entries)
        {
            // Region attachments without a picture are not in packed; they are kept only when
            // useOriginalNonrenderables is set, whereas other attachment types are kept
            // regardless.
            if (attachment is RegionAttachment r && packed.TryGetValue(r, out var copy)) repacked.SetAttachment(slot, name, copy);
            else if (useOriginalNonrenderables || attachment is not RegionAttachment) repacked.SetAttachment(slot, name, attachment);
        }
        outputMaterial = material;
        outputTexture = atlas;
        return repacked;
    }

    private static void Blit(Sprite region, Texture2D atlas, int x, int y, int w, int h)
    {
        var src = region.texture;
        var r = region.rect;
        for (var j = 0; j < h; j++)
        for (var i = 0; i < w; i++)
        {
            // Clamping repeats the edge pixel when rounding up reaches past the source: in a 64
            // wide texture, x 60 with w 6 reads column 63 for the last three columns.
            var sx = Math.Clamp((int)r.x + i, 0, src.width - 1);
            var sy = Math.Clamp((int)r.y + j, 0, src.height - 1);
            atlas.SetPixel(x + i, y + j, src.GetPixel(sx, sy));
        }
    }
}
