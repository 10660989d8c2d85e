/*
 * Checks that particles inside a masked scroll view get the mask's world rectangle in _ClipRect,
 * with _UseClipRect as the switch. The constructor nests Scroll, Viewport and Content, and the
 * tests hang effects below Content. EffectClip writes the rectangle when added and again on each
 * scroll event, while ParticleMask writes it when setClip is called. The effects start from one
 * shared material, and the values are read from each renderer's own material.
 */
using Framework.UI;
using HostEngine;
using HostEngine.UI;

namespace Framework.Tests.UI.Effects;

/// <summary>A scroll view whose viewport (100,100)-(400,300) is a rect mask, with a particle effect in its content.</summary>
public sealed class ParticleClipTests : IDisposable
{
    private readonly UiScene m_Scene = new();
    private readonly Material m_Shared = new(new Shader("ParticleClip")) { name = "clip" };
    private readonly ScrollRect m_Scroll;
    private readonly RectTransform m_Viewport;
    private readonly RectTransform m_Content;

    public ParticleClipTests()
    {
        m_Scroll = m_Scene.Add<ScrollRect>("Scroll", new Rect(100, 100, 300, 200));
        // Placed at 0,0 inside Scroll, which is at 100,100, so the mask runs to 100 + 300 and 100
        // + 200 in world units.
        m_Viewport = UiScene.Place(new GameObject("Viewport", typeof(RectTransform)), m_Scroll.transform, new Rect(0, 0, 300, 200));
        m_Viewport.gameObject.AddComponent<RectMask2D>();
        m_Content = UiScene.Place(new GameObject("Content", typeof(RectTransform)), m_Viewport, new Rect(0, 0, 300, 600));
        m_Scroll.viewport = m_Viewport;
        m_Scroll.content = m_Content;
    }

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// The object has to be parented before a clip component is added, since the mask is found
    /// among the parents.
    /// </summary>
    private ParticleSystemRenderer Effect(Transform parent, string name = "Fx")
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        go.AddComponent<ParticleSystem>().main.playOnAwake = false;
        var r = go.GetComponent<ParticleSystemRenderer>()!;
        r.sharedMaterial = m_Shared;
        return r;
    }

    [Fact]
    public void EffectClip_follows_the_mask_on_every_scroll_and_lets_go_when_destroyed()
    {
        var fx = Effect(m_Content);
        var clip = fx.gameObject.AddComponent<EffectClip>();
        var m = fx.material!;
        // No step has run yet: adding the component to an active object is enough to write the
        // rectangle.
        Assert.Equal(new Vector4(100, 100, 400, 300), m.GetVector("_ClipRect"));
        Assert.Equal(1f, m.GetFloat("_UseClipRect"));
        Assert.False(m_Shared.HasProperty("_ClipRect"));

        ((RectTransform)m_Scroll.transform).anchoredPosition = new Vector2(150, 100);
        // The event is raised by hand, so the update comes from the listener and needs no frame.
        // Left and right both move by 50, to 150 and 450.
        m_Scroll.onValueChanged.Invoke(Vector2.Zero);
        Assert.Equal(new Vector4(150, 100, 450, 300), m.GetVector("_ClipRect"));

        EngineObject.Destroy(clip);
        m_Scene.Step();
        ((RectTransform)m_Scroll.transform).anchoredPosition = new Vector2(0, 0);
        // A listener still attached would now write 0, 0, 300, 200; the old values staying shows
        // that it was removed.
        m_Scroll.onValueChanged.Invoke(Vector2.Zero);
        Assert.Equal(new Vector4(150, 100, 450, 300), m.GetVector("_ClipRect"));
    }

    [Fact]
    public void ParticleMask_clips_every_effect_below_it_inactive_ones_too()
    {
        var holder = new GameObject("Holder", typeof(RectTransform));
        holder.transform.SetParent(m_Content, false);
        // B sits below A, not directly below the holder, and is inactive, so the search must go
        // deeper than direct children and include inactive objects.
        var a = Effect(holder.transform, "A");
        var b = Effect(a.transform, "B");
        b.gameObject.SetActive(false);
        holder.AddComponent<ParticleMask>().setClip();
        foreach (var r in new[] { a, b })
        {
            Assert.Equal(new Vector4(100, 100, 400, 300), r.material!.GetVector("_ClipRect"));
            Assert.Equal(1f, r.material.GetFloat("_UseClipRect"));
        }
    }

    [Fact]
    public void ParticleMask_without_a_mask_writes_the_unit_square_and_turns_the_clip_off()
    {
        // This holder is outside the scroll view, so it has no mask above it.
        var holder = m_Scene.Add<ParticleMask>("Holder", new Rect(0, 0, 10, 10));
        var fx = Effect(holder.transform);
        // Switched on first, so that the 0 read below can only come from setClip and not from an
        // unset property.
        fx.material!.SetFloat("_UseClipRect", 1);
        holder.setClip();
        Assert.Equal(new Vector4(-1, -1, 1, 1), fx.material.GetVector("_ClipRect"));
        Assert.Equal(0f, fx.material.GetFloat("_UseClipRect"));
    }
}
