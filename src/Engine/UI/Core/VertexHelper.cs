namespace HostEngine.UI;

/// <summary>Collects a graphic's mesh while it is built: vertices in the rect transform's local space and triangles.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> m_Vertices = new();
    private readonly List<int> m_Indices = new();

    public int currentVertCount => m_Vertices.Count;

    public int currentIndexCount => m_Indices.Count;

    public IReadOnlyList<UIVertex> Vertices => m_Vertices;

    public IReadOnlyList<int> Indices => m_Indices;

    public void Clear()
    {
        m_Vertices.Clear();
        m_Indices.Clear();
    }

    public void AddVert(Vector3 position, Color color, Vector2 uv0) => m_Vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex v) => m_Vertices.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        var n = m_Vertices.Count;
        if ((uint)idx0 >= n || (uint)idx1 >= n || (uint)idx2 >= n)
            throw new ArgumentOutOfRangeException(nameof(idx0), $"triangle ({idx0}, {idx1}, {idx2}) refers past the {n} vertices");
        m_Indices.Add(idx0);
        m_Indices.Add(idx1);
        m_Indices.Add(idx2);
    }

    /// <summary>Adds four vertices (in order around the quad) and the two triangles that cover them.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        if (verts is not { Length: 4 }) throw new ArgumentException("a quad has four vertices", nameof(verts));
        var start = m_Vertices.Count;
        m_Vertices.AddRange(verts);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds a triangle list: every three vertices make one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        var start = m_Vertices.Count;
        m_Vertices.AddRange(verts);
        for (var i = 0; i + 2 < verts.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    /// <summary>The mesh as a triangle list (three vertices per triangle).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in m_Indices) stream.Add(m_Vertices[i]);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = m_Vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => m_Vertices[i] = vertex;

    internal void CopyTo(List<UIVertex> vertices, List<int> indices)
    {
        vertices.Clear();
        vertices.AddRange(m_Vertices);
        indices.Clear();
        indices.AddRange(m_Indices);
    }
}
