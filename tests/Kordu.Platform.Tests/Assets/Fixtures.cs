using System.Numerics;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Assets;

public enum Mood { Calm, Angry }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

/// <summary>A component with one setting of every kind, recording what it saw when its hooks ran.</summary>
public sealed class Recorder : Component
{
    public int Count { get; set; }
    public float Speed; // a field, not a property
    public double Ratio { get; set; }
    public bool Flag { get; set; }
    public string Label { get; set; } = "";
    public int? Maybe { get; set; } = 7;
    public Mood Mood { get; set; }
    public Sides Sides { get; set; }
    public Vector2 Size { get; set; }
    public Vector3 Offset { get; set; }
    public Quaternion Turn { get; set; } = Quaternion.Identity;
    public Rgba Tint { get; set; }
    public Sprite? Picture { get; set; }
    public TextAsset? Notes { get; set; }
    public ObjectTemplate? Spawn { get; set; }
    public SceneObject? Target { get; set; }
    public UiText? Caption { get; set; }
    public RectNode? Area { get; set; }
    public Node? Place { get; set; }

    public int Creates { get; private set; }
    public int Enables { get; private set; }
    public int Starts { get; private set; }
    public int CountAtCreate { get; private set; } = -1;
    public SceneObject? TargetAtCreate { get; private set; }
    public Node? ParentAtCreate { get; private set; }

    protected internal override void OnCreate()
    {
        Creates++;
        CountAtCreate = Count;
        TargetAtCreate = Target;
        ParentAtCreate = Node.Parent;
    }

    protected internal override void OnEnable() => Enables++;
    protected internal override void OnStart() => Starts++;
}

/// <summary>A setting whose setter refuses some values, as real components validate theirs.</summary>
public sealed class Picky : Component
{
    private int m_level;

    public int Level
    {
        get => m_level;
        set => m_level = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a level is 0 or more");
    }

    public List<string> Items { get; set; } = new();
}

/// <summary>A flag enumeration whose top bit does not fit a signed number.</summary>
[Flags]
public enum Wide : ulong { None = 0, Low = 1, High = 1UL << 63 }

/// <summary>Settings of the kinds that <see cref="Recorder"/> leaves out.</summary>
public sealed class Gauge : Component
{
    public Wide Wide { get; set; }
    public Rgba? Shade { get; set; }
    public Vector4 Range { get; set; }
    public AudioClip? Clip { get; set; }
    public SceneAsset? Scene { get; set; }
}

/// <summary>A component type that content can name but never construct.</summary>
public abstract class Shape : Component { }

public sealed class Needy : Component
{
    public Needy(int size) => Size = size;

    public int Size { get; }
}

public sealed class Fragile : Component
{
    public Fragile() => throw new InvalidOperationException("not today");
}

public sealed class Cursed : Component
{
    static Cursed() => throw new InvalidOperationException("cursed from the start");
}

public static class Outer
{
    public sealed class Inner : Component { }
}

internal static class Content
{
    /// <summary>An engine whose store knows the test components.</summary>
    public static TestEngine NewEngine()
    {
        var t = new TestEngine();
        t.Engine.Assets.RegisterComponentModule(typeof(Recorder).Assembly);
        return t;
    }

    public static ObjectTemplate LoadTemplate(this TestEngine t, string path, string xml)
    {
        t.WriteContent(path + ".tpl", xml);
        return t.Engine.Assets.Load<ObjectTemplate>(path) ?? throw new InvalidOperationException("the template did not load");
    }

    public static SceneObject Child(this SceneObject o, string path) =>
        o.Node.Find(path)?.SceneObject ?? throw new InvalidOperationException($"no '{path}' below '{o.Name}'");
}
