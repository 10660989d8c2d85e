namespace HostEngine;

/// <summary>
/// Finds what to draw each frame and draws it in ascending sorting order, then scene order, without allocating
/// once its lists have grown to the scene. The tree is walked again only after the scene changed (objects or
/// components added, removed, moved, activated or enabled); otherwise the drawables of the last walk are kept
/// and only their sorting orders are read again. The stable sort runs only when an order changed and the
/// drawables are not already in order.
/// </summary>
internal sealed class DrawPass
{
    private readonly List<Transform> m_Stack = new();
    private readonly List<IDrawable> m_Found = new();
    private int[] m_Orders = [];
    private IDrawable[] m_Sorted = [];
    private long[] m_Keys = [];
    private int m_WalkedVersion = -1;
    private List<GameObject>? m_WalkedRoots;
    private bool m_UseSorted;

    /// <summary>How often the drawables had to be sorted (for tests of the steady state).</summary>
    internal int Sorts { get; private set; }

    /// <summary>The first active camera in scene order, as <see cref="Camera.main"/> finds it.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>Brings the drawables and the camera up to date with the scene.</summary>
    public void Collect(List<GameObject> roots)
    {
        var version = SceneChanges.Version;
        if (version != m_WalkedVersion || !ReferenceEquals(roots, m_WalkedRoots))
        {
            Walk(roots);
            m_WalkedVersion = version;
            m_WalkedRoots = roots;
            Order();
            return;
        }
        var found = m_Found;
        var orders = m_Orders;
        var changed = false;
        for (var i = 0; i < found.Count; i++)
        {
            var o = found[i].SortingOrder;
            if (o == orders[i]) continue;
            orders[i] = o;
            changed = true;
        }
        if (changed) Order();
    }

    /// <summary>Draws what <see cref="Collect"/> found.</summary>
    public void Draw(IRenderer renderer)
    {
        var count = m_Found.Count;
        var i = 0;
        // The guard sits outside the loop to keep it tight; after a throw the walk goes on with the next one.
        while (i < count)
        {
            try
            {
                if (m_UseSorted)
                {
                    var sorted = m_Sorted;
                    for (; i < count; i++) sorted[i].Draw(renderer);
                }
                else
                {
                    var found = m_Found;
                    for (; i < count; i++) found[i].Draw(renderer);
                }
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                i++;
            }
        }
    }

    private void Walk(List<GameObject> roots)
    {
        Camera = null;
        m_Found.Clear();
        var stack = m_Stack;
        stack.Clear();
        for (var r = roots.Count - 1; r >= 0; r--) stack.Add(roots[r].transform);
        while (stack.Count > 0)
        {
            var last = stack.Count - 1;
            var t = stack[last];
            stack.RemoveAt(last);
            var go = t.gameObject;
            // Below an inactive or destroyed object nothing is active, so its subtree is skipped whole.
            if (t.IsDestroyed || !go.activeInHierarchy) continue;
            var components = go.ComponentList;
            for (var c = 1; c < components.Count; c++) // 0 is the transform
            {
                var component = components[c];
                if (component is IDrawable d)
                {
                    if (component.isActiveAndEnabled) Add(d);
                }
                else if (Camera is null && component is Camera camera && camera.isActiveAndEnabled)
                {
                    Camera = camera;
                }
            }
            var children = t.ChildList;
            for (var k = children.Count - 1; k >= 0; k--) stack.Add(children[k]);
        }
    }

    private void Add(IDrawable d)
    {
        var n = m_Found.Count;
        if (n == m_Orders.Length) Array.Resize(ref m_Orders, Math.Max(16, n * 2));
        m_Orders[n] = d.SortingOrder;
        m_Found.Add(d);
    }

    private void Order()
    {
        var n = m_Found.Count;
        var orders = m_Orders;
        var inOrder = true;
        for (var i = 1; i < n && inOrder; i++) inOrder = orders[i - 1] <= orders[i];
        m_UseSorted = !inOrder;
        if (inOrder) return;
        if (m_Sorted.Length < n)
        {
            m_Sorted = new IDrawable[Math.Max(16, n * 2)];
            m_Keys = new long[m_Sorted.Length];
        }
        // Order in the high half, scene position in the low half: every key is distinct, so the sort is stable.
        for (var i = 0; i < n; i++)
        {
            m_Keys[i] = ((long)orders[i] << 32) | (uint)i;
            m_Sorted[i] = m_Found[i];
        }
        Array.Sort(m_Keys, m_Sorted, 0, n);
        // Drop references to drawables no longer found, so they can be collected.
        if (m_Sorted.Length > n) Array.Clear(m_Sorted, n, m_Sorted.Length - n);
        Sorts++;
    }
}
