using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kordu.Platform;

namespace Kordu.Bench;

/// <summary>
/// What the window does with the UI every frame: collect the draw list and hit-test the pointer,
/// over a canvas of 100 panels with an image, a text and a button each. Must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private Engine m_engine = null!;
    private readonly List<UiDrawItem> m_drawList = new(512);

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
        for (int i = 0; i < 100; i++)
        {
            var panel = new SceneObject("Panel" + i, rect: true);
            panel.Node.SetParent(root.Node);
            RectNode r = panel.RectNode!;
            r.AnchoredPosition = new Vector2((i % 10) * 150 - 700, (i / 10) * 90 - 400);
            r.SizeDelta = new Vector2(140, 80);
            panel.Add<PanelGroup>().Alpha = 0.9f;
            panel.Add<UiImage>();
            panel.Add<Button>();
            var label = new SceneObject("Text", rect: true);
            label.Node.SetParent(panel.Node);
            label.RectNode!.Stretch();
            label.Add<UiText>().Value = "Label " + i;
        }
        m_engine.Step(1f / 60f);
        m_engine.Ui.CollectDrawList(m_drawList);
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark]
    public int CollectAndHitTest()
    {
        m_engine.Ui.CollectDrawList(m_drawList);
        Button? b = m_engine.Input.ButtonAt(new Vector2(960, 540));
        return m_drawList.Count + (b is null ? 0 : 1);
    }
}
