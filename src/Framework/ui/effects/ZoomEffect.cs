/*
 * Drives the single shared lens in ZoomReceiver: enabling opens it, disabling or destroying closes
 * it, and Update copies this object's place and settings into the receiver's statics. With several
 * of these enabled, the last to update wins.
 */
using HostEngine;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>Puts the magnifier on its object while enabled, following it on the screen each frame.</summary>
public class ZoomEffect : Component
{
    public float size = 0.05f;
    public float zoomFactor = 0.4f;
    public float edgeFactor = 0.05f;
    /// <summary>
    /// Used only when OpenZoomEffect has to find or add a receiver; a live one keeps its material.
    /// </summary>
    public Material? mat;
    public Vector2 sizeScale = new(1, 1);

    protected override void OnEnable() => ZoomReceiver.OpenZoomEffect(true, mat);

    protected override void OnDisable() => ZoomReceiver.OpenZoomEffect(false, mat);

    protected override void OnDestroy() => ZoomReceiver.OpenZoomEffect(false, mat);

    protected override void Update()
    {
        float w = Screen.width;
        float h = Screen.height;
        if (w <= 0 || h <= 0) return;
        var p = RectTransformUtility.WorldToScreenPoint(Camera.main, transform.position);
        ZoomReceiver.pos = new Vector2(p.x / w, p.y / h);
        // The longer side stays 1: 1920 x 1080 gives (1, 0.5625).
        sizeScale = w > h ? new Vector2(1, h / w) : new Vector2(w / h, 1);
        ZoomReceiver.sizeScale = sizeScale;
        ZoomReceiver.size = size;
        ZoomReceiver.zoomFactor = zoomFactor;
        ZoomReceiver.edgeFactor = edgeFactor;
    }
}
