using Framework.UI;
using HostEngine;
using HostEngine.Assets;
using HostEngine.Skeletal;

namespace Framework.Tests.UI;

/// <summary>The editor data of the mask, the skeletal character and its parts, built from a prefab file.</summary>
public sealed class PresentationPrefabTests : IDisposable
{
    private readonly UiScene m_Scene = new();

    public PresentationPrefabTests() => ComponentRegistry.RegisterAssembly(typeof(GuideMask).Assembly);

    public void Dispose() => m_Scene.Dispose();

    private const string Json = """
        {
          "format": "prefab", "version": 1,
          "objects": [{
            "name": "Tutorial",
            "components": [{"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}}],
            "children": [
              {"name": "Mask", "components": [
                {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}},
                {"type": "GuideMask", "fields": {"color": "#000000B0", "roundRectImgGo": {"$ref": 2}, "guideBlockAllEvent": true}}],
               "children": [{"id": 2, "name": "Frame", "components": [{"type": "RectTransform"}, {"type": "Image", "fields": {"raycastTarget": false}}]}]},
              {"name": "Hero", "components": [
                {"type": "RectTransform"},
                {"type": "SkeletonGraphic", "fields": {
                  "skeletonJSON": {"$asset": "Assets/ResourcesAb/Spine/Hero", "name": "hero.json"},
                  "atlasTexture": {"$asset": "Assets/ResourcesAb/Spine/Hero", "name": "hero"},
                  "startingAnimation": "walk", "startingLoop": true}},
                {"type": "SkeletonMixMatch", "fields": {"repack": false, "atlasSize": 512,
                  "partList": [{"sprite": {"$asset": "Assets/ResourcesAb/Spine/Parts", "name": "hat"}, "slot": "head", "att": "head"}]}}]}
            ]
          }]
        }
        """;

    [Fact]
    public void Mask_template_colour_skeleton_data_and_parts_come_from_the_prefab()
    {
        var hat = new Sprite(new Texture2D(8, 8), new Rect(0, 0, 8, 8), name: "hat");
        var source = Animation.SkeletonMixMatchTests.Asset();
        EngineObject? Resolve(AssetReference r, Type t) => r.Name switch
        {
            "hero.json" => source.skeletonJSON,
            "hero" => source.atlasTexture,
            "hat" => hat,
            _ => null,
        };
        var root = Prefab.Parse(Json, "Tutorial").Instantiate(m_Scene.Canvas.transform, Resolve)!;
        m_Scene.Step();

        var mask = root.GetComponentInChildren<GuideMask>()!;
        Assert.Equal("Frame", mask.roundRectImgGo!.name);
        Assert.False(mask.roundRectImgGo.activeSelf);
        Assert.Equal(0xB0, mask.color.A8);
        Assert.True(mask.guideBlockAllEvent);

        var graphic = root.GetComponentInChildren<SkeletonGraphic>()!;
        Assert.NotNull(graphic.Skeleton);
        Assert.Equal("walk", graphic.AnimationState!.GetCurrent(0)!.Animation.Name);
        var mix = graphic.GetComponent<SkeletonMixMatch>()!;
        Assert.False(mix.repack);
        Assert.Equal(512, mix.atlasSize);
        Assert.Same(hat, Assert.Single(mix.partList).sprite);
        mix.ApplyPart(true, true, true);
        var head = (RegionAttachment)graphic.Skeleton!.Slots[graphic.Skeleton.FindSlotIndex("head")].Attachment!;
        Assert.Same(hat, head.Region);
    }
}
