using BenchmarkDotNet.Attributes;
using HostEngine;
using HostEngine.UI;

namespace Benchmarks;

/// <summary>
/// A virtual list scrolled for 600 frames, with 100 and with 100,000 items in the same run: the view sweeps the same
/// stretch of rows either way, so the per-frame cost follows the rows in view, not the item count (target: the
/// 100,000-item case within 1.5x of the 100-item one).
/// </summary>
[MemoryDiagnoser]
public class ListBenchmark
{
    private const int Frames = 600;
    private const float RowHeight = 44;

    private World m_World = null!;
    private string m_Dir = null!;
    private RectTransform m_Content = null!;
    private readonly FrameLoopBenchmark.NullRenderer m_Renderer = new();

    [Params(100, 100_000)]
    public int Items { get; set; }

    /// <summary>Rows that only write their item's number into their label.</summary>
    public sealed class BenchList : VirtualScrollList<ListParams, ViewsHolder>
    {
        protected override ViewsHolder CreateViewsHolder(int itemIndex) => new() { root = InstantiateRow(), ItemIndex = itemIndex };

        protected override void UpdateViewsHolder(ViewsHolder newOrRecycled) =>
            newOrRecycled.root.GetComponentInChildren<Text>()!.text = "Item " + newOrRecycled.ItemIndex;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_Dir = Path.Combine(Path.GetTempPath(), "bench-" + Guid.NewGuid().ToString("N"));
        m_World = new World(new EngineOptions { PersistentDataPath = m_Dir });
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var view = new GameObject("List", typeof(RectTransform), typeof(Image), typeof(RectMask2D));
        view.transform.SetParent(canvas.transform, false);
        ((RectTransform)view.transform).sizeDelta = new Vector2(400, 600);
        view.AddComponent<ScrollRect>();
        var content = new GameObject("Content", typeof(RectTransform));
        content.transform.SetParent(view.transform, false);
        var row = new GameObject("Row", typeof(RectTransform), typeof(Image));
        row.transform.SetParent(content.transform, false);
        var label = new GameObject("Label", typeof(RectTransform)).AddComponent<Text>();
        label.transform.SetParent(row.transform, false);
        label.font = Font.CreateFixedPitch();
        row.SetActive(false);
        var list = view.AddComponent<BenchList>();
        list.Parameters = new ListParams { content = (RectTransform)content.transform, itemPrefab = row, defaultItemSize = RowHeight, spacing = 2 };
        m_World.RunFrame(1.0 / 60, m_Renderer);
        list.ChangeItemsCount(ItemCountChangeMode.RESET, Items);
        m_Content = list.Parameters.content;
        m_World.RunFrame(1.0 / 60, m_Renderer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_World.Dispose();
        Directory.Delete(m_Dir, true);
    }

    /// <summary>600 frames, the view moving 9 units a frame back and forth over the first 100 items.</summary>
    [Benchmark]
    public void Scroll600Frames()
    {
        var span = 100 * (RowHeight + 2) - 600;
        for (var frame = 0; frame < Frames; frame++)
        {
            var t = frame * 9f % (2 * span);
            m_Content.anchoredPosition = new Vector2(0, t < span ? t : 2 * span - t);
            m_World.RunFrame(1.0 / 60, m_Renderer);
        }
    }
}
