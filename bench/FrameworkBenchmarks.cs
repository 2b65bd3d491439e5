using BenchmarkDotNet.Attributes;
using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Bench;

/// <summary>Raising an event of one argument with three handlers. Must allocate nothing.</summary>
[MemoryDiagnoser]
public class EventCallBenchmark
{
    private Engine m_engine = null!;
    private int m_sum;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath(), PersistentRoot = BenchPaths.User });
        EventSystem<int>.AddEvent(CEventType.LOADING_PROGRESS, Add);
        EventSystem<int>.AddEvent(CEventType.LOADING_PROGRESS, Add);
        EventSystem<int>.AddEvent(CEventType.LOADING_PROGRESS, Add);
    }

    private void Add(int value) => m_sum += value;

    [Benchmark]
    public int CallEvent()
    {
        EventSystem<int>.CallEvent(CEventType.LOADING_PROGRESS, 1);
        return m_sum;
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();
}

/// <summary>
/// One tick of the delayed callbacks with 1,000 timers pending, half of them on scaled and half on real time,
/// their delays spread evenly over one second of 1/60 s frames. Every callback registers itself again for a
/// second, so in the steady state about 17 timers fire, are removed and are registered anew in each tick;
/// each new registration is a new timer object, which is what a tick allocates.
/// </summary>
[MemoryDiagnoser]
public class TimerTickBenchmark
{
    private const int Timers = 1000;
    private const int FramesPerSecond = 60;
    private const float Frame = 1f / FramesPerSecond;

    private Engine m_engine = null!;
    private MyAction m_rearmScaled = null!;
    private MyAction m_rearmUnscaled = null!;
    private int m_fired;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath(), PersistentRoot = BenchPaths.User });
        m_engine.Modules.Override(PATHCONST.PATH_ASSEMBLY_BUSINESS);
        // the frame time that every tick below counts
        m_engine.Step(Frame);
        m_rearmScaled = () => Rearm(unscale: false);
        m_rearmUnscaled = () => Rearm(unscale: true);
        for (int i = 0; i < Timers; i++)
        {
            bool unscale = (i & 1) == 0;
            TimeSystem.AddCallback((i % FramesPerSecond + 1) * Frame, unscale ? m_rearmUnscaled : m_rearmScaled, unscale);
        }
    }

    private void Rearm(bool unscale)
    {
        m_fired++;
        TimeSystem.AddCallback(1f, unscale ? m_rearmUnscaled : m_rearmScaled, unscale);
    }

    [Benchmark]
    public int Tick()
    {
        TimeSystem.Tick();
        return m_fired;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // the steady state held: timers kept firing and none were lost or gained
        if (TimeSystem.PendingCount != Timers || m_fired == 0)
            throw new InvalidOperationException($"{TimeSystem.PendingCount} timers pending and {m_fired} fired; expected {Timers} pending and many fired.");
        m_engine.Dispose();
    }
}

/// <summary>Pushing a panel over another and popping it again. Must allocate nothing.</summary>
[MemoryDiagnoser]
public class PanelStackBenchmark
{
    private Engine m_engine = null!;
    private string m_content = null!;

    [BindUIPanel(UIPaneLLayerType.BOTTOM, "UI/Panel-Below")]
    public sealed class BelowPanel : UIPanel
    {
        private BelowPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
    }

    [BindUIPanel(UIPaneLLayerType.MID, "UI/Panel-Above")]
    public sealed class AbovePanel : UIPanel
    {
        private AbovePanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_content = Path.Combine(Path.GetTempPath(), "kordu-bench-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(m_content, "UI"));
        File.WriteAllText(Path.Combine(m_content, "UI", "UIRoot.tpl"), """
            <Object name="UIRoot">
              <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
              <Canvas/>
              <Object name="UICamera"><Camera/><AudioListener/></Object>
              <Object name="BOTTOM"><RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/></Object>
              <Object name="MID"><RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/></Object>
              <Object name="TOP"><RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/></Object>
            </Object>
            """);
        const string panel = """
            <Object name="Panel">
              <RectNode anchorMin="0,0" anchorMax="1,1" size="0,0"/>
              <UiImage/>
              <Object name="Button-Go"><RectNode size="200,80"/><UiImage/><Button/></Object>
            </Object>
            """;
        File.WriteAllText(Path.Combine(m_content, "UI", "Panel-Below.tpl"), panel);
        File.WriteAllText(Path.Combine(m_content, "UI", "Panel-Above.tpl"), panel);
        m_engine = new Engine(new EngineOptions { ContentRoot = m_content, PersistentRoot = BenchPaths.User });
        m_engine.Modules.Override(PATHCONST.PATH_ASSEMBLY_BUSINESS, typeof(BelowPanel), typeof(AbovePanel));
        UISystem.PushUIPanel("UI/Panel-Below");
    }

    [Benchmark]
    public UIPanel? PushAndPop()
    {
        UISystem.PushUIPanel("UI/Panel-Above");
        UISystem.PopUIPanel("UI/Panel-Above");
        return UISystem.GetTopUIPanel();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine.Dispose();
        Directory.Delete(m_content, recursive: true);
    }
}

internal static class BenchPaths
{
    public static string User => Path.Combine(Path.GetTempPath(), "kordu-bench-user");
}
