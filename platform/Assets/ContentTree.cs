using System.Numerics;

namespace Kordu.Platform;

/// <summary>
/// A content file read and checked: its objects with their placement, components and settings.
/// Values are converted and assets loaded while reading, so building copies cannot fail on the file.
/// </summary>
internal sealed class ContentTree
{
    public ContentTree(string file, ObjectPlan[] roots)
    {
        File = file;
        Roots = roots;
    }

    /// <summary>The asset path of the file with its extension, for messages.</summary>
    public string File { get; }

    public ObjectPlan[] Roots { get; }
}

internal sealed class ObjectPlan
{
    public ObjectPlan(string name, int line)
    {
        Name = name;
        Line = line;
    }

    public string Name { get; }
    public int Line { get; }
    public string Tag { get; set; } = "";
    public bool Active { get; set; } = true;
    public bool Keep { get; set; }
    public PlacementPlan? Placement { get; set; }
    public List<ComponentPlan> Components { get; } = new(2);
    public List<ObjectPlan> Children { get; } = new(2);

    public bool Rect => Placement?.Rect == true;

    private Dictionary<string, ObjectPlan>? m_childByName;

    /// <summary>The first child of that name, or none. Called once the tree is read, never while it grows.</summary>
    public ObjectPlan? Child(string name)
    {
        if (Children.Count <= 8)
        {
            foreach (ObjectPlan c in Children)
                if (c.Name == name) return c;
            return null;
        }
        // many siblings and many references to them would cost their product; an index costs their sum
        if (m_childByName is null)
        {
            m_childByName = new Dictionary<string, ObjectPlan>(Children.Count, StringComparer.Ordinal);
            foreach (ObjectPlan c in Children) m_childByName.TryAdd(c.Name, c);
        }
        return m_childByName.GetValueOrDefault(name);
    }
}

/// <summary>The local placement of a node; what is left unset keeps the node's default.</summary>
internal sealed class PlacementPlan
{
    public bool Rect { get; init; }
    public Vector3? Position { get; set; }
    public Quaternion? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public Vector2? AnchorMin { get; set; }
    public Vector2? AnchorMax { get; set; }
    public Vector2? Pivot { get; set; }
    public Vector2? AnchoredPosition { get; set; }
    public Vector2? SizeDelta { get; set; }

    public void Apply(Node node)
    {
        if (Position is Vector3 p) node.LocalPosition = p;
        if (Rotation is Quaternion r) node.LocalRotation = r;
        if (Scale is Vector3 s) node.LocalScale = s;
        if (node is not RectNode rect) return;
        if (AnchorMin is Vector2 min) rect.AnchorMin = min;
        if (AnchorMax is Vector2 max) rect.AnchorMax = max;
        if (Pivot is Vector2 pivot) rect.Pivot = pivot;
        if (AnchoredPosition is Vector2 ap) rect.AnchoredPosition = ap;
        if (SizeDelta is Vector2 size) rect.SizeDelta = size;
    }
}

internal sealed class ComponentPlan
{
    public ComponentPlan(Type type, string element, int line)
    {
        Type = type;
        Element = element;
        Line = line;
    }

    public Type Type { get; }
    public string Element { get; }
    public int Line { get; }

    /// <summary>Plain and asset settings, in the order written.</summary>
    public List<ValueSetting> Values { get; } = new(2);

    /// <summary>Settings that name an object or component of the same file, set once the whole tree exists.</summary>
    public List<ReferenceSetting> References { get; } = new(0);
}

internal sealed record ValueSetting(SettingMember Member, object? Value, int Line);

internal sealed class ReferenceSetting
{
    public const int SceneObjectIndex = -1;

    public ReferenceSetting(SettingMember member, string path, int line)
    {
        Member = member;
        Path = path;
        Line = line;
    }

    public SettingMember Member { get; }
    public string Path { get; }
    public int Line { get; }

    /// <summary>The object named by <see cref="Path"/>, found once the file is read.</summary>
    public ObjectPlan Target { get; set; } = null!;

    /// <summary>
    /// Which part of the target: <see cref="SceneObjectIndex"/> for the object itself, else the index in
    /// its component list (0 the node, then the components in file order).
    /// </summary>
    public int Index { get; set; }
}

/// <summary>Makes live scene objects from a content tree.</summary>
internal static class ContentBuilder
{
    /// <summary>
    /// Builds the tree's root objects at the scene root with every setting in place and no hook run
    /// yet; the caller parents, places and then activates them. Nothing is left behind on failure.
    /// </summary>
    public static SceneObject[] Build(Engine engine, ContentTree tree)
    {
        // each object's parts as built: the node, then the components in file order, whatever a setter adds
        var made = new Dictionary<ObjectPlan, Component[]>(ReferenceEqualityComparer.Instance);
        var created = new List<(SceneObject Object, ObjectPlan Plan)>(); // in file order, parents before children
        try
        {
            var roots = new SceneObject[tree.Roots.Length];
            for (int i = 0; i < roots.Length; i++)
            {
                ObjectPlan plan = tree.Roots[i];
                roots[i] = BuildObject(engine, tree, plan, made, created);
                roots[i].m_keep = plan.Keep;
            }
            foreach ((SceneObject _, ObjectPlan plan) in created)
            {
                Component[] parts = made[plan];
                for (int k = 0; k < plan.Components.Count; k++)
                {
                    ComponentPlan cs = plan.Components[k];
                    foreach (ReferenceSetting r in cs.References)
                    {
                        Component[] other = made[r.Target];
                        object value = r.Index == ReferenceSetting.SceneObjectIndex ? other[0].SceneObject : other[r.Index];
                        Set(tree, cs, parts[k + 1], r.Member, value, r.Line);
                    }
                }
            }
            return roots;
        }
        catch
        {
            // destroying a parent takes its subtree with it; no hook has run, so none runs now
            foreach ((SceneObject o, ObjectPlan _) in created)
                if (!o.IsDestroyed) o.Destroy();
            throw;
        }
    }

    private static SceneObject BuildObject(Engine engine, ContentTree tree, ObjectPlan plan,
        Dictionary<ObjectPlan, Component[]> made, List<(SceneObject, ObjectPlan)> created)
    {
        var obj = new SceneObject(engine, plan.Name, plan.Rect, register: true) { Tag = plan.Tag };
        created.Add((obj, plan));
        var parts = new Component[plan.Components.Count + 1];
        parts[0] = obj.Node;
        made[plan] = parts;
        plan.Placement?.Apply(obj.Node);
        for (int k = 0; k < plan.Components.Count; k++)
        {
            ComponentPlan cs = plan.Components[k];
            Component c;
            try
            {
                c = engine.Graph.CreateComponent(obj, cs.Type);
            }
            catch (Exception e)
            {
                // the reader only lets through types it can construct, so this is the constructor's own failure
                throw new ContentFormatException(tree.File, cs.Line, cs.Element, e.Message, e);
            }
            engine.Graph.Attach(obj, c, runHooks: false);
            parts[k + 1] = c;
            foreach (ValueSetting v in cs.Values) Set(tree, cs, c, v.Member, v.Value, v.Line);
        }
        // turning an object off before any hook ran only records the flag
        if (!plan.Active) obj.SetActive(false);
        foreach (ObjectPlan childPlan in plan.Children)
        {
            SceneObject child = BuildObject(engine, tree, childPlan, made, created);
            child.Node.SetParent(obj.Node, keepWorld: false);
        }
        return obj;
    }

    private static void Set(ContentTree tree, ComponentPlan cs, Component target, SettingMember member, object? value, int line)
    {
        try
        {
            member.Set(target, value);
        }
        catch (Exception e)
        {
            throw new ContentFormatException(tree.File, line, cs.Element, $"the setting '{member.Name}' could not be applied: {e.Message}", e);
        }
    }
}
