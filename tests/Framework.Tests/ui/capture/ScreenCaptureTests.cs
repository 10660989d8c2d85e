/*
 * Drives the ScreenCapture singleton over a UiScene and decodes the JPEG bytes it leaves, to check
 * orientation, cropping, quality and callbacks. Take asks for a capture and steps the scene one
 * frame, after which captureBytes and captureTex on the returned instance hold the result. The
 * quality function and the shared finish callback are static, so Dispose clears both to keep one
 * test from reaching into the next.
 */
using Framework.UI;
using HostEngine;
using HostEngine.Assets;
using HostEngine.UI;
using ScreenCapture = Framework.UI.ScreenCapture;

namespace Framework.Tests.UI.Capture;

/// <summary>Screen captures read back from the headless frame and encoded as JPEG.</summary>
public sealed class ScreenCaptureTests : IDisposable
{
    /// <summary>
    /// Four different colours, one per corner, so a flipped or mirrored picture fails at least one
    /// corner check.
    /// </summary>
    internal static readonly Color TopLeft = Color.Red, TopRight = Color.Green, BottomLeft = Color.Blue, BottomRight = Color.White;

    private readonly UiScene m_Ui = new();

    public void Dispose()
    {
        ScreenCapture.onGetQuality = null;
        ScreenCapture.onCaptureFinished = null;
        m_Ui.Dispose();
    }

    /// <summary>Four quadrants of plain colour over a screen of the given size.</summary>
    internal static void Quadrants(Transform canvas, int w, int h)
    {
        // Positions use whole-number halves and sizes use float halves. On an odd width such as 5
        // the left quad covers 0 to 2.5 and the right one starts at 2, so they overlap instead of
        // leaving a gap in the middle.
        void Quad(string name, int x, int y, Color c)
        {
            var go = new GameObject(name, typeof(RectTransform));
            UiScene.Place(go, canvas, new Rect(x, y, w / 2f, h / 2f));
            go.AddComponent<Image>().color = c;
        }
        Quad("bl", 0, 0, BottomLeft);
        Quad("br", w / 2, 0, BottomRight);
        Quad("tl", 0, h / 2, TopLeft);
        Quad("tr", w / 2, h / 2, TopRight);
    }

    /// <summary>
    /// JPEG is lossy, so each channel may be off by just under 0.08, about 20 steps of 255. Alpha
    /// is not compared.
    /// </summary>
    internal static void AssertNear(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.r - actual.r) < 0.08f && MathF.Abs(expected.g - actual.g) < 0.08f && MathF.Abs(expected.b - actual.b) < 0.08f,
            $"expected {expected}, got {actual}");

    /// <summary>
    /// The result lives on the singleton, so a second Take replaces what an earlier returned
    /// reference shows.
    /// </summary>
    private ScreenCapture Take(Rect rect, Action? onFinished = null)
    {
        var capture = ScreenCapture.Instance;
        capture.Capture(rect, onFinished, false);
        m_Ui.Step();
        return capture;
    }

    [Fact]
    public void The_whole_screen_comes_back_the_right_way_up_and_a_quadrant_by_its_rectangle()
    {
        Quadrants(m_Ui.Canvas.transform, Screen.width, Screen.height);
        m_Ui.Step();

        // An empty rectangle asks for the whole screen, as the size check below confirms.
        var full = ImageDecoder.Decode(Take(new Rect(0, 0, 0, 0)).captureBytes!);
        Assert.Equal((Screen.width, Screen.height), (full.width, full.height));
        // Samples lie at the centre of each quadrant, well away from the colour edges where
        // compression blurs. The top colours are expected at three quarters of the height, so y
        // counts upwards in the decoded picture.
        AssertNear(TopLeft, full.GetPixel(full.width / 4, full.height * 3 / 4));
        AssertNear(TopRight, full.GetPixel(full.width * 3 / 4, full.height * 3 / 4));
        AssertNear(BottomLeft, full.GetPixel(full.width / 4, full.height / 4));
        AssertNear(BottomRight, full.GetPixel(full.width * 3 / 4, full.height / 4));

        // The rectangle has its origin at the bottom left, so starting at half the height picks
        // the top-left quadrant.
        var capture = Take(new Rect(0, Screen.height / 2f, Screen.width / 2f, Screen.height / 2f));
        var quadrant = ImageDecoder.Decode(capture.captureBytes!);
        Assert.Equal((Screen.width / 2, Screen.height / 2), (quadrant.width, quadrant.height));
        AssertNear(TopLeft, quadrant.GetPixel(quadrant.width / 2, quadrant.height / 2));
        Assert.Equal((quadrant.width, quadrant.height), (capture.captureTex!.width, capture.captureTex.height));
    }

    [Fact]
    public void A_rectangle_partly_off_the_screen_is_cut_to_it_and_one_wholly_off_gives_no_bytes()
    {
        m_Ui.Step();
        // Of the 300 units in x only the first 100 are on the screen, and of y from -50 to 150
        // only the part above zero, which leaves 100 x 150.
        var capture = Take(new Rect(Screen.width - 100, -50, 300, 200));
        Assert.Equal((100, 150), (capture.captureTex!.width, capture.captureTex.height));
        // Held here because the next capture clears captureTex, and the test must still see that
        // the old texture was destroyed.
        var old = capture.captureTex;

        using var log = new LogCapture();
        Take(new Rect(Screen.width + 10, 0, 50, 50));

        Assert.Null(capture.captureBytes);
        Assert.Null(capture.captureTex);
        Assert.True(old.IsDestroyed);
        Assert.True(log.Contains("ScreenCapture: the rectangle"));
    }

    /// <summary>
    /// The rows fit 110 - 10 * (h / 100) in whole-number division, held at 20 from 900 up: 899
    /// gives 110 - 80 = 30, while 1080 would give 10 and stays at 20.
    /// </summary>
    [Theory]
    [InlineData(1080, 20)]
    [InlineData(900, 20)]
    [InlineData(899, 30)]
    [InlineData(300, 80)]
    [InlineData(200, 90)]
    [InlineData(199, 100)]
    public void The_quality_falls_by_ten_for_each_hundred_pixels_of_height(int h, int quality)
    {
        m_Ui.Step();
        Assert.Equal(quality, ScreenCapture.Instance.GetCompressQuality(5000, h));
        // Once set, the function decides alone: its sum, 6080 for the first row, comes back
        // without being cut to the usual range.
        ScreenCapture.onGetQuality = (w, hh) => w + hh;
        Assert.Equal(5000 + h, ScreenCapture.Instance.GetCompressQuality(5000, h));
    }

    [Fact]
    public void The_callback_of_the_capture_runs_before_the_shared_one_and_both_run_once()
    {
        var calls = new List<string>();
        ScreenCapture.onCaptureFinished = () => calls.Add("shared");
        m_Ui.Step();

        Take(new Rect(0, 0, 10, 10), () => calls.Add("own"));
        // Three more frames give a callback that wrongly repeats the chance to show up in the
        // list.
        m_Ui.Step(3);

        Assert.Equal(["own", "shared"], calls);
    }

    [Fact]
    public void Destroying_the_capture_object_clears_the_quality_function_and_a_new_instance_follows()
    {
        m_Ui.Step();
        var first = ScreenCapture.Instance;
        ScreenCapture.onGetQuality = (_, _) => 5;
        // The destruction is carried out during the step, so the checks come after it. Reading
        // Instance then makes a new object.
        EngineObject.Destroy(first.gameObject);
        m_Ui.Step();

        Assert.Null(ScreenCapture.onGetQuality);
        Assert.NotSame(first, ScreenCapture.Instance);
        Assert.Equal("CaputreTool", ScreenCapture.Instance.name);
    }
}
