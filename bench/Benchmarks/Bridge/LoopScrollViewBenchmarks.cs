using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using GameBridge.UI;

namespace Benchmarks.Bridge;

/// <summary>
/// A grid of 100,000 items (3 columns, 5 rows visible) scrolled for 600 frames: the view's per-frame
/// step with reuse, beside rebuilding the visible range every frame (every item returned and filled
/// again), the work a list without reuse does. Allocations per 600 frames are in the memory columns.
/// </summary>
[MemoryDiagnoser]
public class LoopScrollViewBenchmarks
{
    private const int FRAMES = 600;
    private HeadlessHost? m_host;
    private SimpleLoopScrollView? m_view;
    private RectTransform? m_content;
    private long m_filled;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        var root = new GameObject("List");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 600);
        var scroll = root.AddComponent<ScrollRect>();
        scroll.MovementType = ScrollMovementType.Unrestricted;
        scroll.Horizontal = false;
        var content = new GameObject("Content");
        content.SetParent(root);
        m_content = content.AddComponent<RectTransform>();
        m_content.SetAnchorsAndPivot(new Vector2(0, 1));
        scroll.Content = m_content;
        var template = new GameObject("Item");
        template.SetParent(root);
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        template.AddComponent<SimpleLoopScrollViewItem>();
        m_view = root.AddComponent<SimpleLoopScrollView>();
        m_view.ItemTemplate = template;
        m_view.Init(100_000, (i, _) => m_filled += i, null);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark(Baseline = true)]
    public long ScrollWithReuse()
    {
        for (var frame = 0; frame < FRAMES; frame++)
        {
            m_content!.AnchoredPosition = new Vector2(0, frame * 37.25f);
            m_view!.Tick();
        }

        return m_filled;
    }

    [Benchmark]
    public long RebuildEveryFrame()
    {
        for (var frame = 0; frame < FRAMES; frame++)
        {
            m_content!.AnchoredPosition = new Vector2(0, frame * 37.25f);
            m_view!.RefreshData();
        }

        return m_filled;
    }
}
