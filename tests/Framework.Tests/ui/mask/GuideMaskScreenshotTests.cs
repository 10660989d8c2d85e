using Framework.UI;
using HostEngine;
using HostEngine.UI;

namespace Framework.Tests.UI.Mask;

/// <summary>The tutorial mask drawn in a window: a dimmed screen, a clear hole over a button, a frame on its edge.</summary>
public sealed class GuideMaskScreenshotTests
{
    [Fact]
    public void The_button_shows_through_its_hole_with_the_frame_on_its_edge()
    {
        if (!WindowShot.Available) return;
        using var shot = new WindowShot(320, 240);
        var background = new Color(0.9f, 0.9f, 0.9f);
        var buttonColour = new Color(0.2f, 0.4f, 1f);
        new GameObject("Camera").AddComponent<Camera>().backgroundColor = background;
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var button = new GameObject("Button", typeof(RectTransform));
        UiScene.Place(button, canvas.transform, new Rect(100, 80, 120, 60));
        button.AddComponent<Image>().color = buttonColour;

        // A frame picture: a 3-pixel white border around a clear middle, sliced so the border keeps its width.
        var ring = new Texture2D(12, 12);
        for (var y = 0; y < 12; y++)
        for (var x = 0; x < 12; x++) ring.SetPixel(x, y, x < 3 || y < 3 || x > 8 || y > 8 ? Color.White : Color.Clear);
        ring.Apply();
        var maskGo = new GameObject("Mask", typeof(RectTransform));
        UiScene.Place(maskGo, canvas.transform, new Rect(0, 0, 320, 240));
        var frame = new GameObject("Frame", typeof(RectTransform));
        frame.transform.SetParent(maskGo.transform, false);
        var frameImage = frame.AddComponent<Image>();
        frameImage.sprite = Sprite.Create(ring, new Rect(0, 0, 12, 12), new Vector2(0.5f, 0.5f), 100, new Vector4(3, 3, 3, 3));
        frameImage.type = Image.Type.Sliced;
        var mask = maskGo.AddComponent<GuideMask>();
        mask.roundRectImgGo = frame;
        mask.color = new Color(0, 0, 0, 0.75f);
        mask.guideRectTransTarget = (RectTransform)button.transform;

        var picture = shot.Capture();

        var dimmed = new Color(background.r * 0.25f, background.g * 0.25f, background.b * 0.25f);
        WindowShot.AssertColor(dimmed, picture, 20, 20);
        WindowShot.AssertColor(dimmed, picture, 300, 220);
        WindowShot.AssertColor(buttonColour, picture, 160, 110);                 // through the hole
        WindowShot.AssertColor((buttonColour * 0.25f) with { a = 1 }, picture, 101, 110, 30); // the frame in the mask's colour over the edge
        WindowShot.AssertColor(dimmed, picture, 95, 110);                         // just outside the hole
        WindowShot.AssertColor(dimmed, picture, 160, 165);                        // the hidden frame template draws nothing
    }
}
