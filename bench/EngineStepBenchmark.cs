using BenchmarkDotNet.Attributes;
using Kordu.Platform;

namespace Kordu.Bench;

/// <summary>
/// One frame of a busy scene: 1,000 objects with a per-frame component and 100 routines that keep
/// waiting on scaled seconds, next to a bare loop of 1,000 virtual calls over a list, the floor that
/// the per-frame hooks are measured against. The steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineStepBenchmark
{
    private Engine m_engine = null!;
    private readonly List<Ticker> m_bare = new(1000);

    public sealed class Spinner : Component
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    public sealed class RoutineHost : Component { }

    /// <summary>The bare loop's element: one virtual call doing what a spinner's hook does.</summary>
    public abstract class Ticker
    {
        public abstract void Tick();
    }

    public sealed class CountingTicker : Ticker
    {
        public int Frames;
        public override void Tick() => Frames++;
    }

    private static IEnumerator<object?> Tick(WaitSeconds wait)
    {
        while (true) yield return wait;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine(new EngineOptions
        {
            ContentRoot = Path.GetTempPath(),
            PersistentRoot = Path.Combine(Path.GetTempPath(), "kordu-bench-user"),
        });
        m_engine.Log.OutputEnabled = false;
        var root = new SceneObject("Root");
        for (int i = 0; i < 1000; i++)
        {
            var obj = new SceneObject("Spinner" + i);
            obj.Node.SetParent(root.Node);
            obj.Add<Spinner>();
            m_bare.Add(new CountingTicker());
        }
        RoutineHost host = root.Add<RoutineHost>();
        // waits of different lengths so some routines step in every frame
        for (int i = 0; i < 100; i++) host.StartRoutine(Tick(new WaitSeconds(0.01f * (i % 10 + 1))));
        for (int i = 0; i < 120; i++) m_engine.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark]
    public void Step() => m_engine.Step(1f / 60f);

    [Benchmark(Baseline = true)]
    public void BareLoop()
    {
        List<Ticker> list = m_bare;
        for (int i = 0; i < list.Count; i++) list[i].Tick();
    }
}
