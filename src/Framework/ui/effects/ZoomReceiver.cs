using Framework.App;
using HostEngine;

namespace Framework.UI;

/// <summary>
/// A screen-space magnifier on the main camera: after the camera draws, the frame is copied to the screen
/// through the lens material with the statics below (written by the <see cref="ZoomEffect"/> it follows).
/// </summary>
[LuaExport(Members = [nameof(OpenZoomEffect), nameof(material), nameof(pos), nameof(size), nameof(sizeScale), nameof(zoomFactor),
    nameof(edgeFactor), nameof(closeEffect)])]
public class ZoomReceiver : Component, ICameraImageEffect
{
    public static Material? material;
    public static Vector2 pos = new(0.5f, 0.5f);
    public static float size = 0.15f;
    public static Vector2 sizeScale = new(1, 1);
    public static float zoomFactor = 0.4f;
    public static float edgeFactor = 0.05f;
    public static bool closeEffect;
    public static ZoomReceiver? zoomMono;

    /// <summary>Turns the lens on (finding or adding the receiver on the main camera; the first material found stays) or off.</summary>
    public static void OpenZoomEffect(bool isOpen, Material? mat)
    {
        if (isOpen)
        {
            if (!IsAlive(zoomMono))
            {
                zoomMono = null;
                var camera = Camera.main;
                if (camera is not null)
                {
                    zoomMono = camera.GetComponent<ZoomReceiver>() ?? camera.gameObject.AddComponent<ZoomReceiver>();
                    material = mat;
                }
            }
            if (zoomMono is null)
            {
                Debug.LogError("cannot find Zoom Effect!");
                return;
            }
            zoomMono.enabled = true;
            return;
        }
        if (IsAlive(zoomMono)) zoomMono!.enabled = false;
    }

    public Material? OnRenderImage()
    {
        var m = material;
        if (IsAlive(m))
        {
            m!.SetVector("_Pos", new Vector4(pos.x, pos.y, 0, 0));
            m.SetFloat("_ZoomFactor", zoomFactor);
            m.SetFloat("_EdgeFactor", edgeFactor);
            m.SetFloat("_Size", size);
            m.SetVector("_SizeScale", new Vector4(sizeScale.x, sizeScale.y, 0, 0));
        }
        else
        {
            m = null;
        }
        if (closeEffect) enabled = false;
        return m;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(zoomMono, this)) zoomMono = null;
    }
}
