using BenchmarkDotNet.Attributes;
using HostEngine;
using HostEngine.Backends;

namespace Benchmarks;

/// <summary>
/// One frame of 10,000 updating components against a plain loop over delegates to the same components' work: the
/// difference is what the engine adds per component update. The same 10,000 objects also draw a quad each, in
/// mixed sorting orders, so the draw pass can be set against the update pass (target: within 2x, nothing
/// allocated per frame).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark : HeadlessBenchmark
{
    private const int Count = 10_000;
    private Action[] m_Delegates = null!;
    private readonly NullRenderer m_Renderer = new();

    public sealed class Counter : Component
    {
        public long Ticks;
        public void Tick() => Ticks++;
        protected override void Update() => Tick();
    }

    /// <summary>Takes the draw calls and does nothing, so only the engine's side of drawing is measured.</summary>
    public sealed class NullRenderer : IRenderer
    {
        public int Width => 1280;
        public int Height => 720;
        public void Clear(Color color) { }
        public void DrawRectangle(Rect rect, Color color) { }
        public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint) { }
        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) { }
        public Vector2 MeasureText(string text, float fontSize) => default;
        public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material) { }
        public void SetScissor(Rect? rect) { }
        public void DrawGlyphs(Font font, float fontSize, ReadOnlySpan<PositionedGlyph> glyphs, Material? material) { }
    }

    protected override void SetUp()
    {
        var counters = new Counter[Count];
        for (var i = 0; i < Count; i++)
        {
            counters[i] = new GameObject("c" + i).AddComponent<Counter>();
            var quad = counters[i].gameObject.AddComponent<QuadRenderer>();
            quad.rect = new Rect(i % 100, i / 100, 8, 8);
            quad.sortingOrder = i % 4;
        }
        new GameObject("camera").AddComponent<Camera>();
        Backend.Step(); // starts
        m_Delegates = counters.Select(c => (Action)c.Tick).ToArray();
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var d = m_Delegates;
        for (var i = 0; i < d.Length; i++) d[i]();
    }

    /// <summary>Only the update pass, the part that scales with the component count.</summary>
    [Benchmark]
    public void EngineUpdatePass() => World.Graph.RunUpdatePass();

    /// <summary>A whole frame without drawing: messages, input, starts, fixed steps, updates, tasks.</summary>
    [Benchmark]
    public void EngineFrame() => World.RunFrame(1.0 / 60.0);

    /// <summary>The draw pass over the same objects: walk, order and the draw calls, to a renderer that does nothing.</summary>
    [Benchmark]
    public void EngineDrawPass() => World.Render(m_Renderer);
}
