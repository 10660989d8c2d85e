using Framework.UI;
using HostEngine;
using HostEngine.UI;

namespace Framework.Tests.UI.Effects;

/// <summary>Particles flying to a target and the zoom lens, drawn in a window through the game's shaders.</summary>
public sealed class EffectsScreenshotTests
{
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
        target.pivot = new Vector2(0.5f, 0.5f);
        target.anchoredPosition = new Vector2(280, 120);
        targetGo.AddComponent<Image>().color = Color.Green;

        var fx = new GameObject("Fx");
        fx.transform.position = new Vector3(40, 120, 0);
        var system = fx.AddComponent<ParticleSystem>();
        system.main.playOnAwake = false;
        system.main.startSpeed = 0;
        system.main.startLifetime = 10;
        system.main.startSize = 6;
        system.main.startColor = Color.White;
        system.emission.rateOverTime = 0;
        system.emission.burstCount = 12;
        system.emission.radius = 20;
        var renderer = fx.GetComponent<ParticleSystemRenderer>()!;
        renderer.sortingOrder = 10;
        renderer.sharedMaterial = new Material(WindowShot.GameShader("ParticleClip.shader"));
        var move = fx.AddComponent<ParticleMove>();
        move.speed = 400;
        move.parSumNum = 12;
        var first = false;
        move.SetTarget(target);
        move.Play(() => first = true, null);

        // About ten frames in, the flight is on its way: every particle between the emitter and the target.
        var picture = shot.Capture(frames: 12);
        var xs = new List<int>();
        for (var y = 60; y < 180; y++)
        for (var x = 0; x < 255; x++)
        {
            var c = picture.GetPixel(x, y);
            if (c.R8 > 200 && c.G8 > 200 && c.B8 > 200) xs.Add(x);
        }
        Assert.True(xs.Count > 30, $"only {xs.Count} particle pixels");
        Assert.True(xs.Average() > 60, $"the particles stayed at the emitter (mean x {xs.Average():0})");
        Assert.True(xs.Min() >= 10);
        WindowShot.AssertColor(Color.Green, picture, 280, 120);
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
        for (var x = 0; x < 320; x++) stripes.SetPixel(x, 0, x / 4 % 2 == 0 ? Color.White : Color.Black);
        stripes.Apply();
        var raw = new GameObject("Stripes", typeof(RectTransform));
        UiScene.Place(raw, canvas.transform, new Rect(0, 0, 320, 240));
        raw.AddComponent<RawImage>().texture = stripes;

        var followed = new GameObject("Hero");
        followed.transform.position = new Vector3(160, 120, 0);
        followed.SetActive(false);
        var zoom = followed.AddComponent<ZoomEffect>();
        zoom.mat = new Material(WindowShot.GameShader("ZoomLens.shader"));
        zoom.size = 0.2f;
        zoom.zoomFactor = 0.5f;
        zoom.edgeFactor = 0.01f;
        followed.SetActive(true);
        try
        {
            var picture = shot.Capture();
            // Along the middle row: stripe edges in 40 pixels at the lens centre against 40 pixels near the left edge.
            int Edges(int x0)
            {
                var n = 0;
                for (var x = x0 + 1; x < x0 + 40; x++)
                {
                    var a = picture.GetPixel(x - 1, 120).R8 > 128;
                    var b = picture.GetPixel(x, 120).R8 > 128;
                    if (a != b) n++;
                }
                return n;
            }
            var inside = Edges(140);
            var outside = Edges(10);
            Assert.InRange(outside, 8, 11);
            Assert.InRange(inside, 3, 6);
        }
        finally
        {
            ZoomReceiver.material = null;
            ZoomReceiver.zoomMono = null;
        }
    }
}
