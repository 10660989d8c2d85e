/*
 * Checks the hand-over between ZoomEffect on a followed object and ZoomReceiver on the main
 * camera. Enabling the effect puts a receiver on the camera and fills the lens material; each
 * frame then ends with a post-process command, which the recording renderer keeps for the tests to
 * read. The receiver's state is static, so it is reset both before and after each test.
 */
using Framework.UI;
using HostEngine;
using HostEngine.Backends;

namespace Framework.Tests.UI.Effects;

public sealed class ZoomTests : IDisposable
{
    private readonly FrameworkWorld m_World = new();
    private readonly LogCapture m_Log = new();

    /// <summary>
    /// Other test classes use the same static fields, so a clean start cannot be left to Dispose
    /// alone.
    /// </summary>
    public ZoomTests() => ResetStatics();

    public void Dispose()
    {
        ResetStatics();
        m_Log.Dispose();
        m_World.Dispose();
    }

    private static void ResetStatics()
    {
        ZoomReceiver.material = null;
        ZoomReceiver.zoomMono = null;
        ZoomReceiver.closeEffect = false;
        ZoomReceiver.pos = new Vector2(0.5f, 0.5f);
    }

    /// <summary>
    /// The object is inactive while the material is set, because the effect passes it on when
    /// enabled.
    /// </summary>
    private static ZoomEffect Followed(Material mat, Vector3 at)
    {
        var go = new GameObject("Hero");
        go.transform.position = at;
        go.SetActive(false);
        var zoom = go.AddComponent<ZoomEffect>();
        zoom.mat = mat;
        go.SetActive(true);
        return zoom;
    }

    [Fact]
    public void The_followed_object_puts_the_lens_on_the_main_camera_and_the_frame_goes_through_it()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        var lens = new Material(new Shader("ZoomLens"));
        var zoom = Followed(lens, new Vector3(320, 180, 0));
        m_World.Step();

        var receiver = camera.GetComponent<ZoomReceiver>();
        Assert.NotNull(receiver);
        Assert.True(receiver.enabled);
        // Single also proves that the frame goes through the lens exactly once.
        var end = m_World.Backend.Renderer.Commands.OfType<RecordingRenderer.PostProcessEndCommand>().Single();
        Assert.Same(lens, end.Material);
        // The object's position as a fraction of the 1280 x 720 screen: 320/1280 and 180/720.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0, 0), lens.GetVector("_Pos"));
        Assert.Equal(new Vector4(1, 720f / 1280f, 0, 0), lens.GetVector("_SizeScale"));
        // Followed sets only the material, so this size and the zoom factor below are the
        // component's defaults.
        Assert.Equal(0.05f, lens.GetFloat("_Size"));
        Assert.Equal(0.4f, lens.GetFloat("_ZoomFactor"));

        // Switching off the followed object's effect must also switch off the receiver on the
        // camera, after which the frame has no lens pass.
        zoom.enabled = false;
        m_World.Step();
        Assert.False(receiver.enabled);
        Assert.Empty(m_World.Backend.Renderer.Commands.OfType<RecordingRenderer.PostProcessEndCommand>());
    }

    [Fact]
    public void A_second_open_keeps_the_first_material()
    {
        new GameObject("Main Camera").AddComponent<Camera>();
        var first = new Material(new Shader("a"));
        ZoomReceiver.OpenZoomEffect(true, first);
        // The material already held wins and the new one is dropped, so a material left over from
        // another test would break this one.
        ZoomReceiver.OpenZoomEffect(true, new Material(new Shader("b")));
        Assert.Same(first, ZoomReceiver.material);
    }

    [Fact]
    public void Without_a_camera_it_logs_and_does_nothing()
    {
        // The world has no camera at this point, so there is nothing to carry a receiver and
        // zoomMono stays null.
        ZoomReceiver.OpenZoomEffect(true, new Material(new Shader("a")));
        Assert.Null(ZoomReceiver.zoomMono);
        Assert.Contains("cannot find Zoom Effect!", m_Log.Texts(LogType.Error));
    }

    [Fact]
    public void closeEffect_turns_the_receiver_off_after_one_more_frame_through_the_lens()
    {
        new GameObject("Main Camera").AddComponent<Camera>();
        ZoomReceiver.OpenZoomEffect(true, null);
        // The flag is acted on during the next frame: that frame is still drawn through the
        // receiver, which is disabled by the end of it.
        ZoomReceiver.closeEffect = true;
        m_World.Step();
        // No material: the frame is copied unchanged.
        Assert.Null(m_World.Backend.Renderer.Commands.OfType<RecordingRenderer.PostProcessEndCommand>().Single().Material);
        Assert.False(ZoomReceiver.zoomMono!.enabled);
    }
}
