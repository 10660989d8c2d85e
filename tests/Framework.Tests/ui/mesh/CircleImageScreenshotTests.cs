using Framework.UI;
using HostEngine;
using HostEngine.UI;

namespace Framework.Tests.UI.Mesh;

/// <summary>A half-filled round image in a window: the upper half of its rim red, the lower half shading to black.</summary>
public sealed class CircleImageScreenshotTests
{
    [Fact]
    public void A_half_filled_disc_is_red_over_its_upper_rim_and_dark_below()
    {
        if (!WindowShot.Available) return;
        using var shot = new WindowShot(320, 240);
        var background = new Color(0.2f, 0.6f, 0.2f);
        new GameObject("Camera").AddComponent<Camera>().backgroundColor = background;
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("Circle", typeof(RectTransform));
        UiScene.Place(go, canvas.transform, new Rect(60, 20, 200, 200));
        var circle = go.AddComponent<CircleImage>();
        circle.color = Color.Red;
        circle.fillPercent = 0.5f;

        var picture = shot.Capture();

        WindowShot.AssertColor(Color.Red, picture, 160, 210, 40);       // top of the rim
        WindowShot.AssertColor(Color.Black, picture, 160, 30, 40);      // bottom of the rim
        WindowShot.AssertColor(new Color(0.5f, 0.5f, 0.5f), picture, 160, 120, 10); // the grey centre
        WindowShot.AssertColor(background, picture, 65, 25);            // the rectangle's corner stays clear
        WindowShot.AssertColor(background, picture, 255, 215);
    }
}
