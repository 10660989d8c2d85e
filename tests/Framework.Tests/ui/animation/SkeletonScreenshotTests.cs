using Framework.UI;
using HostEngine;
using HostEngine.Skeletal;

namespace Framework.Tests.UI.Animation;

/// <summary>A skeletal character drawn in a window, its head swapped for a blue picture and repacked into one atlas.</summary>
public sealed class SkeletonScreenshotTests
{
    [Fact]
    public void The_swapped_head_is_drawn_over_the_original_body()
    {
        if (!WindowShot.Available) return;
        using var shot = new WindowShot(320, 240);
        var background = new Color(0.9f, 0.9f, 0.9f);
        new GameObject("Camera").AddComponent<Camera>().backgroundColor = background;
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<HostEngine.UI.Canvas>();
        var go = new GameObject("Hero", typeof(RectTransform));
        var rt = UiScene.Place(go, canvas.transform, new Rect(110, 60, 100, 100));
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(160, 100);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonDataAsset = SkeletonMixMatchTests.Asset();
        var mix = go.AddComponent<SkeletonMixMatch>();
        var blue = new Texture2D(8, 8);
        blue.Fill(Color.Blue);
        blue.Apply();
        mix.AddMixPartData(new Sprite(blue, new Rect(0, 0, 8, 8)), "head", "head");
        mix.ApplyPart(true, true, true);

        var picture = shot.Capture();

        // The body (40 x 60 around the pivot) in red from the new atlas, the head (40 x 40 centred 50 above) in blue.
        WindowShot.AssertColor(Color.Red, picture, 160, 90);
        WindowShot.AssertColor(Color.Blue, picture, 160, 160);
        WindowShot.AssertColor(background, picture, 120, 100);
        WindowShot.AssertColor(background, picture, 160, 200);
        Assert.Same(mix.runtimeAtlas, graphic.OverrideTexture);
    }
}
