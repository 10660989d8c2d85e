/*
 * Renders the particle flight, the zoom lens, the outline and the rim flow in a 320 x 240 window
 * and judges them by the pixels that come back. Each test builds its own camera and canvas, loads
 * the shaders through WindowShot.GameShader, captures a picture and samples it. Where no window
 * can be opened the tests return at once. Effects that take their material on waking are added to
 * inactive objects, which are switched on once their fields are set.
 */
using Framework.UI;
using HostEngine;
using HostEngine.UI;

namespace Framework.Tests.UI.Effects;

/// <summary>Particles flying to a target and the zoom lens, drawn in a window through the game's shaders.</summary>
public sealed class EffectsScreenshotTests
{
    /// <summary>
    /// Dark in all channels, about 25 to 51 of 255, so the brightness thresholds of 180 and 200
    /// below never count the background.
    /// </summary>
    private static readonly Color Background = new(0.1f, 0.1f, 0.2f);

    [Fact]
    public void Particles_fly_from_their_emitter_towards_the_target()
    {
        if (!WindowShot.Available) return;
        using var shot = new WindowShot(320, 240);
        new GameObject("Camera").AddComponent<Camera>().backgroundColor = Background;
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var targetGo = new GameObject("Target", typeof(RectTransform));
        var target = UiScene.Place(targetGo, canvas.transform, new Rect(260, 100, 40, 40));
        // With the pivot moved to the centre, the position must be set again to 260 + 20 and 100 +
        // 20, or the square would shift. The pivot is the point the particles fly to.
        target.pivot = new Vector2(0.5f, 0.5f);
        target.anchoredPosition = new Vector2(280, 120);
        targetGo.AddComponent<Image>().color = Color.Green;

        var fx = new GameObject("Fx");
        fx.transform.position = new Vector3(40, 120, 0);
        var system = fx.AddComponent<ParticleSystem>();
        // The system must not start by itself: move.Play starts it after the target and the
        // settings are in place.
        system.main.playOnAwake = false;
        // With no speed of their own, the particles are moved by ParticleMove alone. The lifetime
        // of 10 seconds keeps them from dying of age before the picture is taken.
        system.main.startSpeed = 0;
        system.main.startLifetime = 10;
        system.main.startSize = 6;
        system.main.startColor = Color.White;
        system.emission.rateOverTime = 0;
        // One burst of 12 matches parSumNum below, so the flight is complete when the whole burst
        // has arrived.
        system.emission.burstCount = 12;
        system.emission.radius = 20;
        var renderer = fx.GetComponent<ParticleSystemRenderer>()!;
        renderer.sortingOrder = 10;
        renderer.sharedMaterial = new Material(WindowShot.GameShader("ParticleClip.shader"));
        var move = fx.AddComponent<ParticleMove>();
        move.speed = 400;
        move.parSumNum = 12;
        // Set by the first-arrival callback and read only by the last check.
        var first = false;
        move.SetTarget(target);
        move.Play(() => first = true, null);

        // About ten frames in, the flight is on its way: every particle between the emitter and the target.
        var picture = shot.Capture(frames: 12);
        // Collects the x of each white pixel. The scan stops at 254, short of the target's left
        // edge at 260.
        var xs = new List<int>();
        for (var y = 60; y < 180; y++)
        for (var x = 0; x < 255; x++)
        {
            var c = picture.GetPixel(x, y);
            // All three channels must be high, which only the white particles satisfy; the green
            // target and the dark background fail on red.
            if (c.R8 > 200 && c.G8 > 200 && c.B8 > 200) xs.Add(x);
        }
        // Twelve particles of size 6 cover at most 12 * 36 = 432 pixels, so 30 leaves ample room
        // for overlap and clipping.
        Assert.True(xs.Count > 30, $"only {xs.Count} particle pixels");
        // The emitter sits at x 40 with a radius of 20, so particles that never moved would have
        // their mean near 40.
        Assert.True(xs.Average() > 60, $"the particles stayed at the emitter (mean x {xs.Average():0})");
        Assert.True(xs.Min() >= 10);
        WindowShot.AssertColor(Color.Green, picture, 280, 120);
        // An arriving particle has to be removed, so the first callback having run while all 12
        // are still alive is a contradiction.
        Assert.False(first && system.particleCount == 12, "a particle arrived but none died");
    }

    [Fact]
    public void The_lens_enlarges_the_stripes_around_the_followed_object()
    {
        if (!WindowShot.Available) return;
        using var shot = new WindowShot(320, 240);
        new GameObject("Camera").AddComponent<Camera>().backgroundColor = Background;
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        // Vertical stripes 4 pixels wide over the whole screen.
        var stripes = new Texture2D(320, 1);
        // Columns 0 to 3 are white, 4 to 7 black and so on, which puts a colour edge at each
        // multiple of 4.
        for (var x = 0; x < 320; x++) stripes.SetPixel(x, 0, x / 4 % 2 == 0 ? Color.White : Color.Black);
        stripes.Apply();
        var raw = new GameObject("Stripes", typeof(RectTransform));
        UiScene.Place(raw, canvas.transform, new Rect(0, 0, 320, 240));
        raw.AddComponent<RawImage>().texture = stripes;

        var followed = new GameObject("Hero");
        followed.transform.position = new Vector3(160, 120, 0);
        // Kept inactive so that the material and the lens numbers are set before ZoomEffect wakes.
        followed.SetActive(false);
        var zoom = followed.AddComponent<ZoomEffect>();
        zoom.mat = new Material(WindowShot.GameShader("ZoomLens.shader"));
        zoom.size = 0.2f;
        zoom.zoomFactor = 0.5f;
        zoom.edgeFactor = 0.01f;
        followed.SetActive(true);
        // The receiver's fields are static and outlive this scene, so they are cleared even when
        // an assertion throws.
        try
        {
            var picture = shot.Capture();
            // Along the middle row: stripe edges in 40 pixels at the lens centre against 40 pixels near the left edge.
            int Edges(int x0)
            {
                // Compares each pixel with its left neighbour, 39 pairs in all. Splitting at half
                // brightness keeps a slightly blurred edge from counting twice.
                var n = 0;
                for (var x = x0 + 1; x < x0 + 40; x++)
                {
                    var a = picture.GetPixel(x - 1, 120).R8 > 128;
                    var b = picture.GetPixel(x, 120).R8 > 128;
                    if (a != b) n++;
                }
                return n;
            }
            // Columns 140 to 179 lie around x 160, where the followed object and so the lens
            // centre is.
            var inside = Edges(140);
            var outside = Edges(10);
            // Untouched stripes have edges at 12, 16 and on to 48, which makes 10. At a zoom
            // factor of 0.5 the stripes are twice as wide, so the same 40 pixels should hold about
            // 5.
            Assert.InRange(outside, 8, 11);
            Assert.InRange(inside, 3, 6);
        }
        finally
        {
            ZoomReceiver.material = null;
            ZoomReceiver.zoomMono = null;
        }
    }

    [Fact]
    public void The_outline_rings_the_opaque_part_of_a_picture_and_the_rim_flow_keeps_its_middle()
    {
        if (!WindowShot.Available) return;
        using var shot = new WindowShot(320, 240);
        new GameObject("Camera").AddComponent<Camera>().backgroundColor = Background;
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        // A 32 x 32 picture: an opaque white square of 16 in its middle, clear around it.
        var tex = new Texture2D(32, 32);
        for (var y = 0; y < 32; y++)
        for (var x = 0; x < 32; x++) tex.SetPixel(x, y, x >= 8 && x < 24 && y >= 8 && y < 24 ? Color.White : Color.Clear);
        tex.Apply();
        var sprite = new Sprite(tex, new Rect(0, 0, 32, 32));

        // Returns the image on an inactive object. The caller adds the effect, sets its material
        // and only then activates it.
        Image Picture(string name, Rect r)
        {
            var go = new GameObject(name, typeof(RectTransform));
            UiScene.Place(go, canvas.transform, r);
            go.SetActive(false);
            var image = go.AddComponent<Image>();
            image.sprite = sprite;
            return image;
        }

        var outlined = Picture("Outlined", new Rect(20, 60, 128, 128));
        var outline = outlined.gameObject.AddComponent<UseOutline>();
        outline.commonMat = new Material(WindowShot.GameShader("UIDefaultOutline.shader"));
        outline.effectColor = Color.Red;
        outline.outlineSize = 3;
        outlined.gameObject.SetActive(true);

        // The rim flow on a plain white picture: a yellow trail along three quarters of its edge.
        var rim = Picture("Rim", new Rect(172, 60, 128, 128));
        // Without a sprite the image is a plain white rectangle, so the trail is the only source
        // of yellow.
        rim.sprite = null;
        rim.gameObject.AddComponent<UIRimFlowEffect>().commonMat = new Material(WindowShot.GameShader("UIRimFlow.shader"));
        rim.gameObject.SetActive(true);

        var picture = shot.Capture();

        // The square spans 52..116 of the outlined picture's 128 pixels (4 screen pixels a texel).
        WindowShot.AssertColor(Color.White, picture, 84, 124);             // the square's middle
        // The square's left edge is at 20 + 8 * 4 = 52, so x 46 is 6 pixels, or one and a half
        // texels, outside it.
        WindowShot.AssertColor(Color.Red, picture, 46, 124, 60);            // just left of it: the outline
        WindowShot.AssertColor(Background, picture, 25, 65);                // far from the square: clear
        WindowShot.AssertColor(Color.White, picture, 236, 124);             // the rim picture's middle is untouched
        // Counts yellow pixels in a band 3 pixels wide along the picture's border. Low blue tells
        // yellow from the white fill, and high red tells it from the background.
        var lit = 0;
        for (var y = 60; y < 188; y++)
        for (var x = 172; x < 300; x++)
        {
            var c = picture.GetPixel(x, y);
            var nearEdge = x < 175 || x >= 297 || y < 63 || y >= 185;
            if (nearEdge && c.R8 > 200 && c.G8 > 180 && c.B8 < 80) lit++;
        }
        // The band has 128 * 128 - 122 * 122 = 1500 pixels, so a fifth of it must be clearly
        // yellow.
        Assert.True(lit > 300, $"only {lit} rim pixels are lit");
    }
}
