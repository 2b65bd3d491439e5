using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Kordu.Platform;

namespace Kordu.Bench;

/// <summary>
/// Leaving a scene of many top-level objects, each with a component: the frame that switches to an
/// empty scene. Its cost must grow linearly with the number of objects.
/// </summary>
[MemoryDiagnoser]
// one invocation per built scene; enough warm-up iterations for the destruction code to reach its optimised tier
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 10, iterationCount: 15, invocationCount: 1)]
public class SceneExitBenchmark
{
    private Engine m_engine = null!;

    [Params(10_000, 100_000)]
    public int Objects;

    public sealed class Marker : Component { }

    [IterationSetup]
    public void Build()
    {
        m_engine = new Engine(new EngineOptions
        {
            ContentRoot = Path.GetTempPath(),
            PersistentRoot = Path.Combine(Path.GetTempPath(), "kordu-bench-user"),
        });
        m_engine.Log.OutputEnabled = false;
        int count = Objects;
        m_engine.Scenes.Add("Full", _ =>
        {
            for (int i = 0; i < count; i++) new SceneObject("Object").Add<Marker>();
        });
        m_engine.Scenes.Add("Empty", static _ => { });
        m_engine.Scenes.Load("Full");
        m_engine.Step(1f / 60f);
        m_engine.Scenes.Load("Empty");
        // the garbage of the previous iteration's engine is not this exit's cost
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [IterationCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark]
    public void LeaveScene() => m_engine.Step(1f / 60f);
}
