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

    public ObjectPlan? Child(string name)
    {
        foreach (ObjectPlan c in Children)
            if (c.Name == name) return c;
        return null;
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
        var made = new Dictionary<ObjectPlan, SceneObject>(ReferenceEqualityComparer.Instance);
        var planOf = new Dictionary<SceneObject, ObjectPlan>(ReferenceEqualityComparer.Instance);
        var created = new List<SceneObject>(); // in file order, parents before children
        try
        {
            var roots = new SceneObject[tree.Roots.Length];
            for (int i = 0; i < roots.Length; i++)
            {
                ObjectPlan plan = tree.Roots[i];
                roots[i] = BuildObject(engine, tree, plan, made, planOf, created);
                roots[i].m_keep = plan.Keep;
            }
            foreach (SceneObject obj in created)
            {
                ObjectPlan plan = planOf[obj];
                for (int k = 0; k < plan.Components.Count; k++)
                {
                    ComponentPlan cs = plan.Components[k];
                    Component target = obj.m_components[k + 1];
                    foreach (ReferenceSetting r in cs.References)
                    {
                        SceneObject other = made[r.Target];
                        object value = r.Index == ReferenceSetting.SceneObjectIndex ? other : other.m_components[r.Index];
                        Set(tree, cs, target, r.Member, value, r.Line);
                    }
                }
            }
            return roots;
        }
        catch
        {
            // destroying a parent takes its subtree with it; no hook has run, so none runs now
            foreach (SceneObject o in created)
                if (!o.IsDestroyed) o.Destroy();
            throw;
        }
    }

    private static SceneObject BuildObject(Engine engine, ContentTree tree, ObjectPlan plan,
        Dictionary<ObjectPlan, SceneObject> made, Dictionary<SceneObject, ObjectPlan> planOf, List<SceneObject> created)
    {
        var obj = new SceneObject(engine, plan.Name, plan.Rect, register: true) { Tag = plan.Tag };
        created.Add(obj);
        made[plan] = obj;
        planOf[obj] = plan;
        plan.Placement?.Apply(obj.Node);
        foreach (ComponentPlan cs in plan.Components)
        {
            Component c;
            try
            {
                c = engine.Graph.CreateComponent(obj, cs.Type);
            }
            catch (InvalidOperationException e)
            {
                throw new ContentFormatException(tree.File, cs.Line, cs.Element, e.Message, e);
            }
            engine.Graph.Attach(obj, c, runHooks: false);
            foreach (ValueSetting v in cs.Values) Set(tree, cs, c, v.Member, v.Value, v.Line);
        }
        // turning an object off before any hook ran only records the flag
        if (!plan.Active) obj.SetActive(false);
        foreach (ObjectPlan childPlan in plan.Children)
        {
            SceneObject child = BuildObject(engine, tree, childPlan, made, planOf, created);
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
