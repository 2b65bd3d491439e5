using BenchmarkDotNet.Attributes;
using Kordu.Platform;

namespace Kordu.Bench;

/// <summary>
/// A frame of structural change next to a steady frame of the same scene: 1,000 objects with a
/// per-frame component under one parent; in a churn frame a per-frame hook destroys the 100 oldest
/// and creates 100 new ones. A churn frame may allocate only the new objects.
/// </summary>
[MemoryDiagnoser]
public class ChurnFrameBenchmark
{
    private const int Population = 1000;
    private const int Churn = 100;

    private Engine m_engine = null!;
    private Driver m_driver = null!;

    public sealed class Spinner : Component
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>Destroys the oldest objects and creates as many new ones, when asked to.</summary>
    public sealed class Driver : Component
    {
        private readonly SceneObject[] m_ring = new SceneObject[Population];
        private readonly string[] m_names = new string[Population];
        private int m_oldest;
        public Node Parent = null!;
        public bool ChurnThisFrame;

        public void Fill()
        {
            for (int i = 0; i < Population; i++)
            {
                m_names[i] = "Spinner" + i;
                m_ring[i] = Make(i);
            }
        }

        private SceneObject Make(int slot)
        {
            var obj = new SceneObject(m_names[slot]);
            obj.Node.SetParent(Parent, keepWorld: false);
            obj.Add<Spinner>();
            return obj;
        }

        protected internal override void OnFrame()
        {
            if (!ChurnThisFrame) return;
            for (int k = 0; k < Churn; k++)
            {
                int slot = m_oldest;
                m_ring[slot].Destroy();
                m_ring[slot] = Make(slot);
                m_oldest = (m_oldest + 1) % Population;
            }
        }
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
        m_driver = root.Add<Driver>();
        m_driver.Parent = root.Node;
        m_driver.Fill();
        // warm up both kinds of frame so the lists have their working size
        m_driver.ChurnThisFrame = true;
        for (int i = 0; i < 30; i++) m_engine.Step(1f / 60f);
        m_driver.ChurnThisFrame = false;
        for (int i = 0; i < 10; i++) m_engine.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark(Baseline = true)]
    public void SteadyFrame()
    {
        m_driver.ChurnThisFrame = false;
        m_engine.Step(1f / 60f);
    }

    [Benchmark]
    public void ChurnFrame()
    {
        m_driver.ChurnThisFrame = true;
        m_engine.Step(1f / 60f);
    }
}
