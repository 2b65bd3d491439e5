using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kordu.Platform;

/// <summary>
/// The live scene objects of one engine, their roots in order, and the bookkeeping of component
/// hooks: the queue of components waiting for their before-first-frame hook and the list of
/// components with a per-frame hook.
/// </summary>
public sealed class SceneGraph
{
    private static readonly ConcurrentDictionary<Type, bool> s_hasFrameHook = new();
    [ThreadStatic] private static Engine? t_constructing;

    private readonly Engine m_engine;
    private readonly List<SceneObject> m_objects = new(256);
    private readonly List<Node> m_roots = new(64);
    private List<Component> m_startQueue = new(64);
    private List<Component> m_startQueueNext = new(64);
    private readonly List<Component> m_frameList = new(256);
    private int m_destroyedSinceCompact;

    internal SceneGraph(Engine engine) => m_engine = engine;

    internal static Engine? ConstructingEngine => t_constructing;

    internal List<Node> Roots => m_roots;

    internal static Node NewNode(Engine engine, bool rect)
    {
        Engine? previous = t_constructing;
        t_constructing = engine;
        try { return rect ? new RectNode() : new Node(); }
        finally { t_constructing = previous; }
    }

    /// <summary>The root nodes of the scene tree, in order.</summary>
    public IReadOnlyList<Node> RootNodes => m_roots;

    /// <summary>Every live scene object, in creation order.</summary>
    public IEnumerable<SceneObject> Objects
    {
        get
        {
            foreach (SceneObject o in m_objects)
                if (!o.IsDestroyed) yield return o;
        }
    }

    internal void Register(SceneObject obj)
    {
        ObjectDisposedException.ThrowIf(m_engine.IsDisposed, m_engine);
        m_objects.Add(obj);
        m_roots.Add(obj.Node);
    }

    internal int RootIndexOf(Node node) => m_roots.IndexOf(node);
    internal void RemoveRoot(Node node) => m_roots.Remove(node);
    internal void AddRoot(Node node) => m_roots.Add(node);

    internal Component CreateComponent(SceneObject obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (obj.IsDestroyed) throw new InvalidOperationException($"{obj} is destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be created.", nameof(type));
        if (typeof(Node).IsAssignableFrom(type))
            throw new ArgumentException($"'{type.Name}' is the object's node, which every scene object has already.", nameof(type));
        Engine? previous = t_constructing;
        t_constructing = obj.Engine;
        try
        {
            return (Component)(Activator.CreateInstance(type, nonPublic: true)
                ?? throw new InvalidOperationException($"'{type.FullName}' could not be created."));
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new InvalidOperationException($"Creating the component '{type.FullName}' failed: {e.InnerException.Message}", e.InnerException);
        }
        finally
        {
            t_constructing = previous;
        }
    }

    /// <summary>Attaches a created component; with <paramref name="runHooks"/> its hooks run now when its object is active.</summary>
    internal void Attach(SceneObject obj, Component c, bool runHooks)
    {
        c.SceneObject = obj;
        obj.m_components.Add(c);
        if (runHooks && obj.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Runs the creation and enable hooks of every component in the subtree of <paramref name="root"/> that is active.</summary>
    internal void ActivateTree(SceneObject root) => RefreshActive(root);

    internal void RefreshActive(SceneObject obj)
    {
        bool active = obj.ActiveInHierarchy;
        // hooks may destroy or move components and children, so walk copies of both lists
        int compCount = obj.m_components.Count;
        Component[] comps = ArrayPool<Component>.Shared.Rent(compCount);
        obj.m_components.CopyTo(comps);
        try
        {
            for (int i = 0; i < compCount; i++)
            {
                if (obj.IsDestroyed) return;
                Component c = comps[i];
                if (c.IsDestroyed) continue;
                if (active) Activate(c);
                else Deactivate(c);
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(comps, clearArray: true);
        }
        if (obj.IsDestroyed) return;
        int childCount = obj.Node.m_children.Count;
        Node[] children = ArrayPool<Node>.Shared.Rent(childCount);
        obj.Node.m_children.CopyTo(children);
        try
        {
            for (int i = 0; i < childCount; i++)
            {
                if (obj.IsDestroyed) return;
                Node child = children[i];
                if (child.IsDestroyed || child.m_parent != obj.Node) continue; // gone, or moved by a hook
                if (child.SceneObject.ActiveSelf || !active) RefreshActive(child.SceneObject);
            }
        }
        finally
        {
            ArrayPool<Node>.Shared.Return(children, clearArray: true);
        }
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    private void Activate(Component c)
    {
        if (!c.m_created)
        {
            c.m_created = true;
            Invoke(c, HookKind.Create);
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.m_enabledNotified)
        {
            c.m_enabledNotified = true;
            if (!c.m_started) m_startQueueNext.Add(c);
            if (!c.m_inFrameList && HasFrameHook(c.GetType()))
            {
                c.m_inFrameList = true;
                m_frameList.Add(c);
            }
            Invoke(c, HookKind.Enable);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.m_enabledNotified) return;
        c.m_enabledNotified = false;
        Invoke(c, HookKind.Disable);
    }

    private enum HookKind { Create, Enable, Start, Frame, Disable, Destroy }

    private void Invoke(Component c, HookKind hook)
    {
        try
        {
            switch (hook)
            {
                case HookKind.Create: c.OnCreate(); break;
                case HookKind.Enable: c.OnEnable(); break;
                case HookKind.Start: c.OnStart(); break;
                case HookKind.Frame: c.OnFrame(); break;
                case HookKind.Disable: c.OnDisable(); break;
                case HookKind.Destroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            m_engine.ReportError(e, HookName(hook, c));
        }
    }

    private static string HookName(HookKind hook, Component c) => hook switch
    {
        HookKind.Create => $"{c}.OnCreate",
        HookKind.Enable => $"{c}.OnEnable",
        HookKind.Start => $"{c}.OnStart",
        HookKind.Frame => $"{c}.OnFrame",
        HookKind.Disable => $"{c}.OnDisable",
        _ => $"{c}.OnDestroy",
    };

    private static bool HasFrameHook(Type type) => s_hasFrameHook.GetOrAdd(type, static t =>
    {
        MethodInfo? m = t.GetMethod(nameof(Component.OnFrame), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    });

    /// <summary>Frame phase 3: before-first-frame hooks of components that became active since the last frame.</summary>
    internal void RunStarts()
    {
        if (m_startQueueNext.Count == 0) return;
        // hooks that activate more components fill the other list; they start next frame
        (m_startQueue, m_startQueueNext) = (m_startQueueNext, m_startQueue);
        List<Component> queue = m_startQueue;
        for (int i = 0; i < queue.Count; i++)
        {
            Component c = queue[i];
            if (c.m_started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // it is queued again when it is next enabled
            c.m_started = true;
            Invoke(c, HookKind.Start);
        }
        queue.Clear();
    }

    /// <summary>Frame phase 4: the per-frame hooks, in the order the components were first enabled.</summary>
    internal void RunFrames()
    {
        List<Component> list = m_frameList;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = list[i];
            if (!c.m_started || !c.m_enabledNotified || c.IsDestroyed) continue;
            Invoke(c, HookKind.Frame);
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.m_destroying) return; // asked again by a hook of its own destruction
        c.m_destroying = true;
        SceneObject obj = c.SceneObject;
        if (c.m_enabledNotified)
        {
            c.m_enabledNotified = false;
            Invoke(c, HookKind.Disable);
        }
        if (c.m_created) Invoke(c, HookKind.Destroy);
        c.MarkDestroyed();
        obj.m_components.Remove(c);
        m_destroyedSinceCompact++;
    }

    internal void DestroyObject(SceneObject obj)
    {
        var subtree = new List<SceneObject>();
        Collect(obj, subtree);
        foreach (SceneObject o in subtree)
        {
            // the node goes last, so hooks of the other components still see their place in the tree
            for (int i = o.m_components.Count - 1; i >= 0; i--)
            {
                if (i >= o.m_components.Count) continue;
                Component c = o.m_components[i];
                if (c.m_enabledNotified)
                {
                    c.m_enabledNotified = false;
                    Invoke(c, HookKind.Disable);
                }
            }
            for (int i = o.m_components.Count - 1; i >= 0; i--)
            {
                if (i >= o.m_components.Count) continue;
                Component c = o.m_components[i];
                if (c.m_destroying || c.IsDestroyed) continue;
                c.m_destroying = true;
                if (c.m_created) Invoke(c, HookKind.Destroy);
            }
        }
        if (obj.IsDestroyed) return; // a hook destroyed it already
        Node node = obj.Node;
        if (node.m_parent is null) m_roots.Remove(node);
        else node.m_parent.m_children.Remove(node);
        node.m_parent = null;
        foreach (SceneObject o in subtree)
        {
            foreach (Component c in o.m_components) c.MarkDestroyed();
            o.MarkDestroyed();
        }
        m_destroyedSinceCompact += subtree.Count;
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (Node child in obj.Node.m_children) Collect(child.SceneObject, into);
    }

    /// <summary>Frame phase 6 (end): drops destroyed entries from the engine's lists, in place.</summary>
    internal void Compact()
    {
        if (m_destroyedSinceCompact == 0) return;
        m_destroyedSinceCompact = 0;
        m_objects.RemoveAll(static o => o.IsDestroyed);
        int w = 0;
        for (int r = 0; r < m_frameList.Count; r++)
        {
            Component c = m_frameList[r];
            if (c.IsDestroyed) { c.m_inFrameList = false; continue; }
            m_frameList[w++] = c;
        }
        m_frameList.RemoveRange(w, m_frameList.Count - w);
    }

    /// <summary>Every component of kind <typeparamref name="T"/> on an active object of the loaded scenes, in creation order.</summary>
    public T[] FindAll<T>() where T : class
    {
        var found = new List<T>();
        foreach (SceneObject o in m_objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (Component c in o.m_components)
                if (c is T t && !c.IsDestroyed) found.Add(t);
        }
        return found.ToArray();
    }

    /// <summary>The first active object with the tag, or none.</summary>
    public SceneObject? FindByTag(string tag)
    {
        foreach (SceneObject o in m_objects)
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first active object with the name, or none.</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (SceneObject o in m_objects)
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Destroys every root object whose tree is not kept across scenes.</summary>
    internal void DestroyUnkept()
    {
        for (int i = m_roots.Count - 1; i >= 0; i--)
        {
            if (i >= m_roots.Count) continue;
            SceneObject o = m_roots[i].SceneObject;
            if (!o.m_keep) o.Destroy();
        }
    }
}
