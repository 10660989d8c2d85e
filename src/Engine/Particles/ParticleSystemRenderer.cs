/*
 * Turns the live particles of the ParticleSystem on the same object into one mesh of camera-plane
 * squares, rebuilt on every Draw and handed to the backend in a single DrawMesh call. It holds up
 * to two materials: the assigned one, and a private copy that the material getter makes on demand
 * and Draw then prefers. The copy belongs to this component, which destroys it on reassignment and
 * in OnDestroy; the assigned one is never destroyed here.
 */
namespace HostEngine;

/// <summary>Draws the particles of the system on its object as square sprites, in its sorting order.</summary>
public sealed class ParticleSystemRenderer : Component, IDrawable
{
    private Material? m_Shared;
    private Material? m_Instance;
    private readonly List<UIVertex> m_Vertices = new();
    private readonly List<int> m_Indices = new();

    public int sortingOrder { get; set; }

    public int SortingOrder => sortingOrder;

    /// <summary>The material as set (shared with others).</summary>
    public Material? sharedMaterial
    {
        get => m_Shared;
        set
        {
            m_Shared = value;
            // The copy stems from the previous material and would still win in Draw, so it has to
            // go.
            if (m_Instance is not null) Destroy(m_Instance);
            m_Instance = null;
        }
    }

    /// <summary>This renderer's own copy of the material, made on first use; writing to it touches no other renderer.</summary>
    public Material? material
    {
        get
        {
            if (m_Instance is null && m_Shared is not null) m_Instance = new Material(m_Shared) { name = m_Shared.name + " (Instance)" };
            return m_Instance;
        }
        // The assigned object becomes the shared material; the next read returns a copy of it.
        set => sharedMaterial = value;
    }

    public void Draw(IRenderer renderer)
    {
        var system = GetComponent<ParticleSystem>();
        if (system is null || system.particleCount == 0) return;
        m_Vertices.Clear();
        m_Indices.Clear();
        foreach (var p in system.LiveParticles)
        {
            // Only the centre goes through the simulation space, so that transform's scale or
            // rotation never changes a square's size or tilt.
            var c = system.ToWorld(p.position);
            var h = p.startSize / 2;
            // Four corners per particle, so the second one starts at 4 and gets indices 4, 5, 6,
            // 6, 7, 4.
            var start = m_Vertices.Count;
            m_Vertices.Add(new UIVertex(new Vector3(c.x - h, c.y - h, 0), p.startColor, new Vector2(0, 0)));
            m_Vertices.Add(new UIVertex(new Vector3(c.x - h, c.y + h, 0), p.startColor, new Vector2(0, 1)));
            m_Vertices.Add(new UIVertex(new Vector3(c.x + h, c.y + h, 0), p.startColor, new Vector2(1, 1)));
            m_Vertices.Add(new UIVertex(new Vector3(c.x + h, c.y - h, 0), p.startColor, new Vector2(1, 0)));
            m_Indices.AddRange([start, start + 1, start + 2, start + 2, start + 3, start]);
        }
        var m = m_Instance ?? m_Shared;
        // The spans view the lists' own storage, so neither list may grow before DrawMesh returns.
        renderer.DrawMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Vertices),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Indices), m?.mainTexture, m);
    }

    protected internal override void OnDestroy()
    {
        if (m_Instance is not null) Destroy(m_Instance);
        m_Instance = null;
    }
}
