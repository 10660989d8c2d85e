/*
 * Swaps pictures into a character's skin with SkeletonMixMatch and hooks callbacks onto its
 * animation through SkeletonGraphicManager. The constructor builds the character from Json and the
 * atlas made by Asset, and cuts two sprites from one small texture. A test queues parts with
 * AddMixPartData, which take effect in ApplyPart, and then asks Shown for the colour a slot
 * displays. Since each picture is one solid colour, that colour tells which picture is in use.
 */
using Framework.UI;
using HostEngine;
using HostEngine.Skeletal;

namespace Framework.Tests.UI.Animation;

/// <summary>
/// A skeletal character on a 64x64 atlas (red body on the left half, green head on the right) and replacement
/// pictures on a texture of their own: blue and yellow.
/// </summary>
public sealed class SkeletonMixMatchTests : IDisposable
{
    /// <summary>
    /// The first two numbers of a region are its corner on the atlas and the last two its size, so
    /// the head covers x 32 to 63, the green half. The slot "fx" holds a point, which has no
    /// picture and adds no quad: the whole character is two quads, or 8 vertices. There is no slot
    /// "hand" and no attachment "hat", which the warning test relies on.
    /// </summary>
    internal const string Json = """
        {
          "slots": [{"name": "body", "attachment": "body"}, {"name": "head", "attachment": "head"}, {"name": "fx", "attachment": "spark"}],
          "skins": [{"name": "default", "attachments": {
            "body": {"body": {"x": 0, "y": 0, "width": 40, "height": 60, "region": [0, 0, 32, 64]}},
            "head": {"head": {"x": 0, "y": 50, "width": 40, "height": 40, "region": [32, 0, 32, 64]}},
            "fx": {"spark": {"type": "point"}}}}],
          "events": {"step": {"string": "left"}},
          "animations": {"walk": {"duration": 1.0, "events": [{"name": "step", "time": 0.25}]}}
        }
        """;

    private readonly UiScene m_Scene = new(0.1f);
    private readonly LogCapture m_Log = new();
    private readonly SkeletonGraphic m_Graphic;
    private readonly SkeletonMixMatch m_Mix;
    private readonly Sprite m_Blue;
    private readonly Sprite m_Yellow;

    public SkeletonMixMatchTests()
    {
        m_Graphic = m_Scene.Add<SkeletonGraphic>("Hero", new Rect(200, 200, 100, 100));
        m_Graphic.skeletonDataAsset = Asset();
        m_Mix = m_Graphic.gameObject.AddComponent<SkeletonMixMatch>();
        var parts = new Texture2D(16, 8);
        for (var y = 0; y < 8; y++)
        for (var x = 0; x < 16; x++) parts.SetPixel(x, y, x < 8 ? Color.Blue : Color.Yellow);
        parts.Apply();
        m_Blue = new Sprite(parts, new Rect(0, 0, 8, 8), name: "blue");
        m_Yellow = new Sprite(parts, new Rect(8, 0, 8, 8), name: "yellow");
    }

    public void Dispose()
    {
        m_Log.Dispose();
        m_Scene.Dispose();
    }

    /// <summary>
    /// Builds a new atlas and asset on each call, so no test sees another's changes. The screenshot
    /// test uses it too.
    /// </summary>
    internal static SkeletonDataAsset Asset()
    {
        var atlas = new Texture2D(64, 64);
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++) atlas.SetPixel(x, y, x < 32 ? Color.Red : Color.Green);
        atlas.Apply();
        return new SkeletonDataAsset { name = "hero", skeletonJSON = new TextAsset(System.Text.Encoding.UTF8.GetBytes(Json)), atlasTexture = atlas };
    }

    /// <summary>
    /// Reads the texel two in from the corner of the region, off its edge but still inside an 8
    /// pixel sprite. The unchanged head starts at x 32, so texel (34, 2) is read and gives green.
    /// The slot must hold a region attachment, since the cast fails on the point in "fx".
    /// </summary>
    private Color Shown(string slot)
    {
        var s = m_Graphic.Skeleton!;
        var att = (RegionAttachment)s.Slots[s.FindSlotIndex(slot)].Attachment!;
        var r = att.Region!;
        return r.texture.GetPixel((int)r.rect.x + 2, (int)r.rect.y + 2);
    }

    [Fact]
    public void With_repack_parts_accumulate_in_one_new_atlas_and_the_old_one_is_destroyed()
    {
        Assert.NotNull(m_Mix.sourceMaterial); // taken from the skeleton's atlas
        m_Mix.AddMixPartData(m_Blue, "head", "head");
        m_Mix.ApplyPart(true, true, true);
        var firstAtlas = m_Mix.runtimeAtlas!;
        var firstMaterial = m_Mix.runtimeMaterial!;
        // Applying empties the queue, so the second call lists only the body. The blue head found
        // later must have been carried over from the first call.
        Assert.Empty(m_Mix.partList);
        m_Mix.AddMixPartData(m_Yellow, "body", "body");
        m_Mix.ApplyPart(true, true, true);
        // A frame has to pass before the old atlas and material count as destroyed and the mesh is
        // checked.
        m_Scene.Step();

        Assert.True(firstAtlas.IsDestroyed);
        Assert.True(firstMaterial.IsDestroyed);
        var atlas = m_Mix.runtimeAtlas!;
        Assert.Same(atlas, m_Graphic.OverrideTexture);
        Assert.True(atlas.width <= m_Mix.atlasSize);
        Assert.Equal(Color.Blue, Shown("head"));
        Assert.Equal(Color.Yellow, Shown("body"));
        Assert.Same(atlas, ((RegionAttachment)m_Graphic.Skeleton!.Slots[0].Attachment!).Region!.texture);
        // One mesh of two quads on the new atlas: nothing is drawn from another texture.
        Assert.Equal(8, m_Graphic.LastVertices.Count);
        Assert.Same(atlas, m_Graphic.mainTexture);
    }

    [Fact]
    public void Without_repack_only_the_last_calls_parts_differ_from_the_base()
    {
        // Each ApplyPart now starts from the base skin again, so the head goes back to green when
        // only the body is queued.
        m_Mix.repack = false;
        m_Mix.AddMixPartData(m_Blue, "head", "head");
        m_Mix.ApplyPart(true, true, false);
        m_Mix.AddMixPartData(m_Yellow, "body", "body");
        m_Mix.ApplyPart(true, true, false);
        m_Scene.Step();
        Assert.Equal(Color.Green, Shown("head"));
        Assert.Equal(Color.Yellow, Shown("body"));
        Assert.Null(m_Graphic.OverrideTexture);
        // The swapped body lies on another texture and is drawn by a child graphic; the head stays in the main mesh.
        Assert.Equal(4, m_Graphic.LastVertices.Count);
        var sub = m_Graphic.GetComponentInChildren<SkeletonSubmeshGraphic>()!;
        Assert.Same(m_Yellow.texture, sub.mainTexture);
        // The quad is 8 wide, the sprite's own width, not the 40 of the body attachment it
        // replaces.
        Assert.Equal(8f, sub.LastVertices.Max(v => v.position.x) - sub.LastVertices.Min(v => v.position.x));
    }

    /// <summary>
    /// The first row names a slot the skeleton lacks; the second names an existing slot with an
    /// attachment that the default skin lacks. Each has its own reason in the warning.
    /// </summary>
    [Theory]
    [InlineData("hand", "hand", "no such slot")]
    [InlineData("head", "hat", "not in skin default")]
    public void A_part_the_base_skin_lacks_is_skipped_with_a_warning(string slot, string att, string reason)
    {
        m_Mix.AddMixPartData(m_Blue, slot, att);
        // A good part is queued behind the bad one to show that the skip does not end the whole
        // call.
        m_Mix.AddMixPartData(m_Yellow, "body", "body");
        m_Mix.ApplyPart(true, true, true);
        Assert.Contains(m_Log.Texts(LogType.Warning), t => t.Contains("SkeletonMixMatch: skipped part " + slot + "/" + att) && t.Contains(reason));
        Assert.Equal(Color.Yellow, Shown("body"));
    }

    [Fact]
    public void RestoreToBaseSkin_shows_the_original_parts_again()
    {
        m_Mix.AddMixPartData(m_Blue, "head", "head");
        m_Mix.ApplyPart(true, true, true);
        m_Mix.RestoreToBaseSkin();
        Assert.Null(m_Mix.customSkin);
        Assert.Equal(Color.Green, Shown("head"));
        Assert.Null(m_Graphic.OverrideTexture);
    }

    [Fact]
    public void Track_callbacks_are_added_to_and_removed_from_what_plays_on_track_0()
    {
        var log = new List<string>();
        TrackEntryDelegate complete = _ => log.Add("complete");
        TrackEntryEventDelegate step = (_, e) => log.Add(e.String);
        SkeletonGraphicManager.Instance.AddComplete(m_Graphic, complete); // nothing plays: ignored
        m_Graphic.AnimationState!.SetAnimation(0, "walk", true);
        SkeletonGraphicManager.Instance.AddComplete(m_Graphic, complete);
        SkeletonGraphicManager.Instance.AddEvent(m_Graphic, step);
        // Eleven frames make 1.1 s: the event at 0.25 s and the first completion at 1.0 s have
        // come, and the next loop's event at 1.25 s has not. A second "complete" here would mean
        // that the callback added before anything played had been kept.
        m_Scene.Step(11);
        Assert.Equal(["left", "complete"], log);
        SkeletonGraphicManager.Instance.RemoveComplete(m_Graphic, complete);
        SkeletonGraphicManager.Instance.RemoveEvent(m_Graphic, step);
        // Two more seconds hold further loops, so an unchanged count shows that both callbacks are
        // gone.
        m_Scene.Step(20);
        Assert.Equal(2, log.Count);
        // There is no assertion: the call passes by not throwing on a null graphic.
        SkeletonGraphicManager.Instance.AddEvent(null, step);
    }
}
