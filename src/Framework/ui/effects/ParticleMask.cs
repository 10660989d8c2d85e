using Framework.App;
using HostEngine;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>Clips every particle effect below its object to the nearest rect mask above it, when the scripts ask.</summary>
[LuaExport(Members = [nameof(setClip)])]
public class ParticleMask : Component
{
    private static readonly Vector3[] s_Corners = new Vector3[4];

    public RectMask2D? mask2D;

    public void setClip()
    {
        mask2D = GetComponentInParent<RectMask2D>();
        var rect = new Vector4(-1, -1, 1, 1);
        var use = 0f;
        if (mask2D is not null)
        {
            ((RectTransform)mask2D.transform).GetWorldCorners(s_Corners);
            rect = new Vector4(s_Corners[0].x, s_Corners[0].y, s_Corners[2].x, s_Corners[2].y);
            use = 1;
        }
        foreach (var system in GetComponentsInChildren<ParticleSystem>(true))
        {
            var m = system.GetComponent<ParticleSystemRenderer>()?.material;
            if (m is null) continue;
            m.SetVector("_ClipRect", rect);
            // Written too, so a stale flag never keeps (or drops) a clip.
            m.SetFloat("_UseClipRect", use);
        }
    }
}
