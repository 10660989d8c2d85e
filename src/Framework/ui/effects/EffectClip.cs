using HostEngine;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>
/// Clips the particle effect on its object to the nearest rect mask above it (a scroll view's viewport, say),
/// again on every scroll. It writes the renderer's own material copy; its scroll listener goes with it.
/// </summary>
public class EffectClip : Component
{
    private static readonly Vector3[] s_Corners = new Vector3[4];

    public RectMask2D? mask;
    private Material? m_Material;
    private ScrollRect? m_Scroll;

    protected override void Awake()
    {
        m_Material = GetComponent<ParticleSystemRenderer>()?.material;
        mask = GetComponentInParent<RectMask2D>();
        m_Scroll = GetComponentInParent<ScrollRect>();
        m_Scroll?.onValueChanged.AddListener(OnScroll);
        SetClip();
    }

    private void OnScroll(Vector2 position) => SetClip();

    public void SetClip()
    {
        if (m_Material is null) return;
        if (!EngineObject.IsAlive(mask))
        {
            m_Material.SetFloat("_UseClipRect", 0);
            return;
        }
        ((RectTransform)mask!.transform).GetWorldCorners(s_Corners);
        m_Material.SetVector("_ClipRect", new Vector4(s_Corners[0].x, s_Corners[0].y, s_Corners[2].x, s_Corners[2].y));
        m_Material.SetFloat("_UseClipRect", 1);
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(m_Scroll)) m_Scroll!.onValueChanged.RemoveListener(OnScroll);
        m_Scroll = null;
    }
}
