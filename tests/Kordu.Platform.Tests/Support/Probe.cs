namespace Kordu.Platform.Tests.Support;

/// <summary>
/// A component that writes every hook it receives into its engine's journal as "Object.hook", and can
/// run test code in each hook or throw from one.
/// </summary>
public class Probe : Component
{
    private static readonly EngineLocal<List<string>> s_journal = new(static () => new List<string>());

    /// <summary>The hook lines of every probe of <paramref name="engine"/>, in the order they ran.</summary>
    public static List<string> JournalOf(Engine engine) => s_journal.Get(engine);

    /// <summary>A hook name ("create", "enable", "start", "frame", "disable", "destroy") that throws.</summary>
    public string? ThrowIn { get; set; }

    public Action<Probe>? WhenStart { get; set; }
    public Action<Probe>? WhenFrame { get; set; }
    public Action<Probe>? WhenDisable { get; set; }
    public Action<Probe>? WhenDestroy { get; set; }

    public int Frames { get; private set; }

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");

    protected internal override void OnStart()
    {
        Note("start");
        WhenStart?.Invoke(this);
    }

    protected internal override void OnFrame()
    {
        Frames++;
        Note("frame");
        WhenFrame?.Invoke(this);
    }

    protected internal override void OnDisable()
    {
        Note("disable");
        WhenDisable?.Invoke(this);
    }

    protected internal override void OnDestroy()
    {
        Note("destroy");
        WhenDestroy?.Invoke(this);
    }

    private void Note(string hook)
    {
        JournalOf(Engine).Add($"{SceneObject.Name}.{hook}");
        if (ThrowIn == hook) throw new ProbeFailure($"{SceneObject.Name} fails in {hook}");
    }
}

public sealed class ProbeFailure(string message) : Exception(message);
