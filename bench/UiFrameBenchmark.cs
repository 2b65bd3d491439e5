using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kordu.Platform;

namespace Kordu.Bench;

/// <summary>
/// What the window does with the UI every frame: collect the draw list and hit-test the pointer, over a
/// canvas of 100 panels with an image, a text and a button each. The pointer lies on the button of the
/// panel drawn first, so the hit test crosses every element above it. Must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private Engine m_engine = null!;
    private readonly List<UiDrawItem> m_drawList = new(512);
    private Vector2 m_pointer;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine(new EngineOptions
        {
            ContentRoot = Path.GetTempPath(),
            PersistentRoot = Path.Combine(Path.GetTempPath(), "kordu-bench-user"),
        });
        var root = new SceneObject("Canvas", rect: true);
        root.Add<Canvas>();
        Button? first = null;
        for (int i = 0; i < 100; i++)
        {
            var panel = new SceneObject("Panel" + i, rect: true);
            panel.Node.SetParent(root.Node);
            RectNode r = panel.RectNode!;
            r.AnchoredPosition = new Vector2((i % 10) * 150 - 700, (i / 10) * 90 - 400);
            r.SizeDelta = new Vector2(140, 80);
            panel.Add<PanelGroup>().Alpha = 0.9f;
            panel.Add<UiImage>();
            Button button = panel.Add<Button>();
            first ??= button;
            var label = new SceneObject("Text", rect: true);
            label.Node.SetParent(panel.Node);
            label.RectNode!.Stretch();
            label.Add<UiText>().Value = "Label " + i;
        }
        m_engine.Step(1f / 60f);
        m_pointer = m_engine.Ui.ScreenCenterOf(first!.SceneObject.RectNode!);
        if (!ReferenceEquals(m_engine.Input.ButtonAt(m_pointer), first))
            throw new InvalidOperationException($"The benchmark's pointer at {m_pointer} does not lie on the first panel's button.");
        m_engine.Ui.CollectDrawList(m_drawList);
        if (m_drawList.Count != 200)
            throw new InvalidOperationException($"The benchmark's canvas draws {m_drawList.Count} elements, not 200.");
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    /// <summary>A frame in which nothing moved: the layout is kept.</summary>
    [Benchmark]
    public int CollectAndHitTest()
    {
        m_engine.Ui.CollectDrawList(m_drawList);
        Button? b = m_engine.Input.ButtonAt(m_pointer);
        return m_drawList.Count + (b is null ? 0 : 1);
    }

    /// <summary>A frame after a change that moves something: the layout is built again first.</summary>
    [Benchmark]
    public int RebuildCollectAndHitTest()
    {
        m_engine.Ui.InvalidateLayout();
        m_engine.Ui.CollectDrawList(m_drawList);
        Button? b = m_engine.Input.ButtonAt(m_pointer);
        return m_drawList.Count + (b is null ? 0 : 1);
    }
}
