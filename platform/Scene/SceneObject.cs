namespace Kordu.Platform;

/// <summary>A named object of the scene graph: one node, any number of components.</summary>
public sealed class SceneObject : EngineObject
{
    private bool m_activeSelf = true;
    internal readonly List<Component> m_components = new(4);
    internal bool m_keep;
    // the destruction pass has begun on this object's subtree: it counts as inactive from then on
    internal bool m_dying;
    // the destroy hooks of this object's components have begun: it can no longer leave its subtree
    internal bool m_finalized;
    // creation order, so a walk of the graph's objects can find its place again after a compaction
    internal readonly long m_serial;

    /// <summary>Creates an object at the root of the active scene of the current engine.</summary>
    public SceneObject(string name) : this(name, rect: false) { }

    /// <summary>Creates an object with a rectangular UI node when <paramref name="rect"/> is true.</summary>
    public SceneObject(string name, bool rect) : this(Engine.Current, name, rect, register: true) { }

    internal SceneObject(Engine engine, string name, bool rect, bool register) : base(engine)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Node node = SceneGraph.NewNode(engine, rect);
        node.SceneObject = this;
        Node = node;
        m_components.Add(node);
        if (register) m_serial = engine.Graph.Register(this);
    }

    public string Name { get; set; }

    /// <summary>A free label that <see cref="SceneGraph.FindByTag"/> looks for.</summary>
    public string Tag { get; set; } = "";

    public Node Node { get; }

    /// <summary>The node as a rectangular UI node, or none for a plain node.</summary>
    public RectNode? RectNode => Node as RectNode;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => m_activeSelf;

    /// <summary>True when this object and all its ancestors are active (an object being destroyed is not).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (Node? n = Node; n is not null; n = n.m_parent)
            {
                SceneObject o = n.SceneObject;
                if (!o.m_activeSelf || o.m_dying) return false;
            }
            return true;
        }
    }

    /// <summary>True when the object's tree is kept across scene switches.</summary>
    public bool KeptAcrossScenes => Node.Root.SceneObject.m_keep;

    /// <summary>The components in the order they were added, the node first.</summary>
    public IReadOnlyList<Component> Components => m_components;

    public void SetActive(bool active)
    {
        if (m_activeSelf == active || IsDestroyed) return;
        m_activeSelf = active;
        Engine.Ui.InvalidateLayout();
        Engine.Graph.RefreshActive(this);
    }

    /// <summary>Adds a component; when the object is active its creation and enable hooks run inside this call.</summary>
    public T Add<T>() where T : Component, new()
    {
        T c = Engine.Graph.CreateComponent<T>(this);
        Engine.Graph.Attach(this, c, runHooks: true);
        return c;
    }

    /// <summary>Adds a component of a type known only at run time.</summary>
    public Component Add(Type type)
    {
        Component c = Engine.Graph.CreateComponent(this, type);
        Engine.Graph.Attach(this, c, runHooks: true);
        return c;
    }

    /// <summary>The first component of kind <typeparamref name="T"/> on this object, or none; one marked for destruction is not found.</summary>
    public T? Get<T>() where T : class
    {
        foreach (Component c in m_components)
            if (c is T t && !c.IsDestroyed && !c.m_destroyRequested) return t;
        return null;
    }

    /// <summary>Every component of kind <typeparamref name="T"/> on this object, except those marked for destruction.</summary>
    public T[] GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in m_components)
            if (c is T t && !c.IsDestroyed && !c.m_destroyRequested) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Marks the tree of this object to survive scene switches (the mark belongs to its root).</summary>
    public void KeepAcrossScenes()
    {
        if (IsDestroyed) return;
        Node.Root.SceneObject.m_keep = true;
    }

    /// <summary>
    /// Destroys this object, its components and its whole subtree: during a frame at the frame's end
    /// (marked at once), outside a frame at once.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        Engine.Graph.RequestDestroy(this);
    }

    public override string ToString() => $"SceneObject '{Name}'";
}
