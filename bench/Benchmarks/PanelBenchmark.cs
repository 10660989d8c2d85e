using BenchmarkDotNet.Attributes;
using HostEngine;
using HostEngine.UI;

namespace Benchmarks;

/// <summary>
/// A panel of 2,000 widgets moved, laid out and drawn headless each frame, against a plain loop that works out the
/// same 2,000 rectangles and hands each to the renderer as a quad: the difference is what the UI layer adds.
/// </summary>
[MemoryDiagnoser]
public class PanelBenchmark
{
    private const int Count = 2000;

    private World m_World = null!;
    private string m_Dir = null!;
    private RectTransform m_Panel = null!;
    private Rect[] m_Rects = null!;
    private readonly UIVertex[] m_Quad = new UIVertex[4];
    private readonly int[] m_Indices = [0, 1, 2, 2, 3, 0];
    private readonly FrameLoopBenchmark.NullRenderer m_Renderer = new();
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        m_Dir = Path.Combine(Path.GetTempPath(), "bench-" + Guid.NewGuid().ToString("N"));
        m_World = new World(new EngineOptions { PersistentDataPath = m_Dir });
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(canvas.transform, false);
        m_Panel = (RectTransform)panel.transform;
        m_Panel.Stretch();
        m_Rects = new Rect[Count];
        for (var i = 0; i < Count; i++)
        {
            var go = new GameObject("w" + i, typeof(RectTransform), typeof(Image));
            var rt = (RectTransform)go.transform;
            rt.SetParent(m_Panel, false);
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.sizeDelta = new Vector2(20, 12);
            rt.anchoredPosition = new Vector2(i % 50 * 25, i / 50 * 16);
            go.GetComponent<Image>()!.color = new Color(i % 7 / 7f, 0.5f, 0.5f);
            m_Rects[i] = new Rect(rt.anchoredPosition.x, rt.anchoredPosition.y, 20, 12);
        }
        m_World.RunFrame(1.0 / 60, m_Renderer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_World.Dispose();
        Directory.Delete(m_Dir, true);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var dx = ++m_Frame % 2;
        foreach (var r in m_Rects)
        {
            var x = r.x + dx;
            m_Quad[0] = new UIVertex(new Vector3(x, r.y, 0), Color.White, Vector2.Zero);
            m_Quad[1] = new UIVertex(new Vector3(x, r.y + r.height, 0), Color.White, new Vector2(0, 1));
            m_Quad[2] = new UIVertex(new Vector3(x + r.width, r.y + r.height, 0), Color.White, Vector2.One);
            m_Quad[3] = new UIVertex(new Vector3(x + r.width, r.y, 0), Color.White, new Vector2(1, 0));
            m_Renderer.DrawMesh(m_Quad, m_Indices, null, null);
        }
    }

    /// <summary>One frame after the panel moved by a unit, so every widget is laid out and drawn again.</summary>
    [Benchmark]
    public void PanelFrame()
    {
        m_Panel.anchoredPosition = new Vector2(++m_Frame % 2, 0);
        m_World.RunFrame(1.0 / 60, m_Renderer);
    }
}
