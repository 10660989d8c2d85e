/*
 * Builds two prefabs from JSON text and checks that the fields written there reach live
 * components. In both tests the text goes through Prefab.Parse and Instantiate under the canvas of
 * the shared UiScene, and stepping that scene then lets the components act on their data. The mask
 * and skeleton test also passes a resolver that turns asset references into objects made in
 * memory. The panel test needs no resolver and follows a timeline by time, at 0.02 s a frame.
 */
using Framework.UI;
using HostEngine;
using HostEngine.Assets;
using HostEngine.Skeletal;
using HostEngine.UI;

namespace Framework.Tests.UI;

/// <summary>The editor data of the mask, the skeletal character and its parts, built from a prefab file.</summary>
public sealed class PresentationPrefabTests : IDisposable
{
    private readonly UiScene m_Scene = new();

    /// <summary>
    /// The JSON names components by plain type strings such as "GuideMask", so the assembly that
    /// declares them is registered before a test body instantiates a prefab.
    /// </summary>
    public PresentationPrefabTests() => ComponentRegistry.RegisterAssembly(typeof(GuideMask).Assembly);

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Two kinds of link appear here: "$ref": 2 points at the object with "id": 2 (Frame) inside
    /// the same prefab, while "$asset" names something outside it, which the resolver must supply.
    /// </summary>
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
        // Matches on the reference's name alone, ignoring its path and the requested type, so the
        // names in the JSON must stay distinct. An unknown name gives null.
        EngineObject? Resolve(AssetReference r, Type t) => r.Name switch
        {
            "hero.json" => source.skeletonJSON,
            "hero" => source.atlasTexture,
            "hat" => hat,
            _ => null,
        };
        var root = Prefab.Parse(Json, "Tutorial").Instantiate(m_Scene.Canvas.transform, Resolve)!;
        // The template is expected to be inactive and the skeleton to be playing only after a
        // frame has run, so the checks come after this step.
        m_Scene.Step();

        var mask = root.GetComponentInChildren<GuideMask>()!;
        Assert.Equal("Frame", mask.roundRectImgGo!.name);
        Assert.False(mask.roundRectImgGo.activeSelf);
        // The last two digits of "#000000B0" are the alpha, hence 0xB0 here.
        Assert.Equal(0xB0, mask.color.A8);
        Assert.True(mask.guideBlockAllEvent);

        var graphic = root.GetComponentInChildren<SkeletonGraphic>()!;
        Assert.NotNull(graphic.Skeleton);
        Assert.Equal("walk", graphic.AnimationState!.GetCurrent(0)!.Animation.Name);
        var mix = graphic.GetComponent<SkeletonMixMatch>()!;
        Assert.False(mix.repack);
        Assert.Equal(512, mix.atlasSize);
        Assert.Same(hat, Assert.Single(mix.partList).sprite);
        // Parts are put on explicitly before the slot is read. With repack false the attachment's
        // region is the hat sprite itself, which is why the check below compares references.
        mix.ApplyPart(true, true, true);
        var head = (RegionAttachment)graphic.Skeleton!.Slots[graphic.Skeleton.FindSlotIndex("head")].Attachment!;
        Assert.Same(hat, head.Region);
    }

    /// <summary>
    /// Each m_ObjLst entry ties a track's name to a node path, so "fade" and "grow" both drive
    /// Body. An Alpha key holds its value in the first of its three numbers.
    /// </summary>
    private const string PanelJson = """
        {
          "format": "prefab", "version": 1,
          "objects": [{
            "name": "Panel",
            "components": [
              {"type": "RectTransform"},
              {"type": "PlayableDirectorListener", "fields": {"uiOnShow": {
                "name": "show",
                "m_WrapMode": "Hold",
                "m_Playable": {"name": "show", "duration": 0.5, "tracks": [
                  {"name": "fade", "property": "Alpha", "keys": [{"time": 0, "value": [0, 0, 0]}, {"time": 0.5, "value": [1, 0, 0]}]},
                  {"name": "grow", "property": "Scale", "keys": [{"time": 0, "value": [0.5, 0.5, 1]}, {"time": 0.5, "value": [1, 1, 1]}]}]},
                "m_ObjLst": [{"KeyName": "fade", "NodePath": "Body"}, {"KeyName": "grow", "NodePath": "Body"}]}}}],
            "children": [{"name": "Body", "components": [{"type": "RectTransform"}]}]
          }]
        }
        """;

    [Fact]
    public void A_panel_show_timeline_comes_from_the_prefab_and_ends_at_its_final_pose()
    {
        var root = Prefab.Parse(PanelJson, "Panel").Instantiate(m_Scene.Canvas.transform)!;
        var listener = root.GetComponent<PlayableDirectorListener>()!;
        var calls = 0;
        listener.OpenPanel(() => calls++);
        var body = root.transform.Find("Body")!;
        m_Scene.Step(); // 0.02 s in: nearly transparent and small
        // One frame is 0.02 of 0.5 s, or 4%: a straight blend gives alpha 0.04 and scale 0.52,
        // inside both ranges. The prefab gives Body no CanvasGroup, so one must have been added by
        // now.
        Assert.InRange(body.GetComponent<CanvasGroup>()!.alpha, 0f, 0.1f);
        Assert.InRange(body.localScale.x, 0.5f, 0.55f);
        // Forty more frames make 0.82 s in all, well past the 0.5 s end. The callback must still
        // have come just once, and the "Hold" wrap mode must leave the last keys in force.
        m_Scene.Step(40);
        Assert.Equal(1, calls);
        Assert.Equal(1f, body.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(new Vector3(1, 1, 1), body.localScale);
    }
}
