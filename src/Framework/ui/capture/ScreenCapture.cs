using System.Collections;
using Framework.App;
using HostEngine;

namespace Framework.UI;

/// <summary>
/// Screenshots of a screen rectangle for the scripts: the frame is read back once it is drawn and encoded as
/// JPEG, at a quality that falls as the picture gets taller. The rectangle is in screen pixels from the bottom
/// left and is cut to the screen; one that leaves nothing to read gives no bytes (null) and no texture.
/// The previous <see cref="captureTex"/> is destroyed by the next capture: keep a copy to show it longer.
/// </summary>
[LuaExport(Members =
[
    nameof(Capture), nameof(GetCompressQuality), nameof(Instance), nameof(captureTex), nameof(loadTex), nameof(captureBytes),
    nameof(msgGo), nameof(onGetQuality), nameof(onCaptureFinished),
])]
public class ScreenCapture : Component
{
    private static ScreenCapture? _instance;

    public Texture2D? captureTex;

    /// <summary>Kept for the scripts; not used here.</summary>
    public Texture2D? loadTex;

    public byte[]? captureBytes;

    /// <summary>Replaces the quality table when set: (width, height) → quality.</summary>
    public static Func<int, int, int>? onGetQuality;

    public static Action? onCaptureFinished;

    /// <summary>Kept for the scripts; not used here.</summary>
    public GameObject? msgGo;

    private IRenderer? m_Renderer;
    private int m_RenderedFrame = -1;
    private World? m_World;

    public static ScreenCapture Instance
    {
        get
        {
            if (IsAlive(_instance)) return _instance!;
            var go = new GameObject("CaputreTool");
            _instance = go.AddComponent<ScreenCapture>();
            DontDestroyOnLoad(go);
            return _instance;
        }
    }

    protected override void Awake()
    {
        m_World = World.Current;
        if (m_World is not null) m_World.AfterRender += OnAfterRender;
    }

    private void OnAfterRender(IRenderer renderer)
    {
        m_Renderer = renderer;
        m_RenderedFrame = Time.frameCount;
    }

    /// <summary>Captures the rectangle once this frame is drawn; a width or height of 0 or less means the screen's.</summary>
    public void Capture(Rect rect, Action? onFinished, bool highQuality)
    {
        StartCoroutine(CaptureTask(rect, onFinished));
    }

    public int GetCompressQuality(int w, int h)
    {
        if (onGetQuality is { } custom) return custom(w, h);
        return h switch
        {
            < 200 => 100,
            < 300 => 90,
            < 400 => 80,
            < 500 => 70,
            < 600 => 60,
            < 700 => 50,
            < 800 => 40,
            < 900 => 30,
            _ => 20,
        };
    }

    private IEnumerator CaptureTask(Rect rect, Action? onFinished)
    {
        yield return new WaitForEndOfFrame();
        var screenW = Screen.width;
        var screenH = Screen.height;
        var w = (int)rect.width;
        var h = (int)rect.height;
        if (w <= 0) w = screenW;
        if (h <= 0) h = screenH;
        // Only the part on the screen can be read.
        var x0 = Math.Max(0, (int)rect.x);
        var y0 = Math.Max(0, (int)rect.y);
        var x1 = Math.Min(screenW, (int)rect.x + w);
        var y1 = Math.Min(screenH, (int)rect.y + h);
        if (IsAlive(captureTex)) Destroy(captureTex);
        captureTex = null;
        captureBytes = null;
        if (x1 <= x0 || y1 <= y0)
        {
            Debug.LogWarning($"ScreenCapture: the rectangle {rect} lies off the {screenW} x {screenH} screen; nothing captured");
        }
        else if (m_Renderer is null || m_RenderedFrame != Time.frameCount)
        {
            Debug.LogWarning("ScreenCapture: nothing was drawn this frame; nothing captured");
        }
        else
        {
            w = x1 - x0;
            h = y1 - y0;
            var quality = GetCompressQuality(w, h);
            var picture = m_Renderer.ReadPixels(x0, y0, w, h);
            if (picture is null)
            {
                Debug.LogWarning("ScreenCapture: this screen cannot be read back; nothing captured");
            }
            else
            {
                captureBytes = Velbrook.Utils.TextureEncoder.EncodeJpeg(picture, quality);
                // Textures stay uncompressed in memory here: there is no compressed form to ask for with highQuality.
                captureTex = picture;
            }
        }
        onFinished?.Invoke();
        onCaptureFinished?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (m_World is not null) m_World.AfterRender -= OnAfterRender;
        if (ReferenceEquals(_instance, this)) onGetQuality = null;
    }
}
