/*
 * Plays the splash sequence frame by frame and compares scale, alpha and visibility with the
 * expected timeline. Node builds the object tree, PlaySplash starts the tweens, and m_World.Step
 * advances them by a fixed 1/60 s, so a frame count stands for an exact time. The whole sequence
 * lasts about 120 frames, or two seconds, after which the splash deactivates its own object.
 */
using Framework.UI;
using HostEngine;
using HostEngine.Tweening;
using HostEngine.UI;

namespace Framework.Tests.UI.Splash;

/// <summary>The splash sequence on a headless world stepping 1/60 s a frame.</summary>
public sealed class SurfaceScreenTests : IDisposable
{
    private readonly FrameworkWorld m_World = new(1f / 60f);

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The children are created before the component is added, because the tests read logo_go
    /// straight afterwards without running a frame. Leaving one out tests a splash with a missing
    /// part.
    /// </summary>
    private static SurfaceScreen Node(bool withLogo = true, bool withBg = true)
    {
        var node = new GameObject("UISurfaceScreen", typeof(RectTransform));
        if (withBg) Child(node, "Bg").color = Color.Black;
        if (withLogo) Child(node, "Logo");
        return node.AddComponent<SurfaceScreen>();
    }

    private static Image Child(GameObject parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<Image>();
    }

    private static float Alpha(GameObject? go) => go!.GetComponent<Graphic>()!.color.a;

    /// <summary>
    /// The logo fades in between frames 8 and 28, so frame 18 is halfway at 0.5. It is gone by
    /// frame 106, and the background then fades until about frame 120, which puts frame 113 at its
    /// half.
    /// </summary>
    [Theory]
    // frames of 1/60 s after PlaySplash, logo scale, logo alpha, background alpha
    [InlineData(0, 1f, 0f, 1f)]
    [InlineData(4, 1.0008f, 0f, 1f)]
    [InlineData(8, 1.0016f, 0f, 1f)]
    [InlineData(18, 1.0094f, 0.5f, 1f)]
    [InlineData(28, 1.0172f, 1f, 1f)]
    [InlineData(77, 1.0816f, 1f, 1f)]
    [InlineData(106, 1.1f, 0f, 1f)]
    [InlineData(113, 1.1f, 0f, 0.5f)]
    public void The_logo_grows_and_fades_in_and_out_then_the_background_fades(int frames, float scale, float logoAlpha, float bgAlpha)
    {
        var splash = Node();
        Assert.False(splash.logo_go!.activeSelf);
        splash.PlaySplash();
        Assert.True(splash.logo_go.activeSelf);
        m_World.Step(frames);
        Assert.Equal(scale, splash.logo_go.transform.localScale.x, 3);
        Assert.Equal(splash.logo_go.transform.localScale.x, splash.logo_go.transform.localScale.y, 5);
        Assert.Equal(logoAlpha, Alpha(splash.logo_go), 2);
        Assert.Equal(bgAlpha, Alpha(splash.bg_go), 2);
        Assert.True(splash.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_splash_hides_itself_after_two_seconds_with_or_without_its_parts(bool withLogo, bool withBg)
    {
        var splash = Node(withLogo, withBg);
        splash.PlaySplash();
        // 118 frames are 1.97 s, just short of the end; three more make 2.02 s, just past it.
        m_World.Step(118);
        Assert.True(splash.gameObject.activeSelf);
        m_World.Step(3);
        Assert.False(splash.gameObject.activeSelf);
        // Yields the sequence only if it exists and is unfinished, so both a cleared and a
        // completed sequence pass.
        Assert.Null(splash.sequence is { IsComplete: false } ? splash.sequence : null);
    }

    [Fact]
    public void Playing_again_restarts_from_the_first_step()
    {
        var splash = Node();
        splash.PlaySplash();
        m_World.Step(60);
        splash.PlaySplash();
        m_World.Step(8);
        // The same scale as after 8 frames of a first run, although 68 have passed in all.
        Assert.Equal(1.0016f, splash.logo_go!.transform.localScale.x, 3);
        Assert.Equal(0f, Alpha(splash.logo_go), 2);
        // Now 108 frames after the restart and 168 after the first start: a first sequence left
        // running would have hidden the splash by now. The next 15 frames reach 123 and pass the
        // end.
        m_World.Step(100);
        Assert.True(splash.gameObject.activeSelf);
        m_World.Step(15);
        Assert.False(splash.gameObject.activeSelf);
    }

    [Fact]
    public void Destroying_the_splash_during_the_sequence_kills_it_without_its_completion()
    {
        var splash = Node();
        var node = splash.gameObject;
        splash.PlaySplash();
        m_World.Step(30);
        // Destroys only the component, so the node survives to show whether the completion
        // callback, which would deactivate it, still ran. 30 + 150 frames go well past the normal
        // end.
        EngineObject.Destroy(splash);
        m_World.Step(150);
        Assert.True(node.activeSelf);
        Assert.Equal(0, TweenRunner.Count);
    }
}
