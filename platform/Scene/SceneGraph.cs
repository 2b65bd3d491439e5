using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Kordu.Platform;

/// <summary>
/// The live scene objects of one engine, their roots in order, and the bookkeeping of component
/// hooks: the queue of components waiting for their before-first-frame hook, the list of components
/// with a per-frame hook, and the destroys waiting for the destruction pass.
/// </summary>
/// <remarks>
/// The destruction pass takes the marked objects and components in the order they were marked. For an
/// object it (1) deactivates the subtree through the normal refresh walk, so every OnDisable runs and a
/// node that a hook moves out to a live, active parent is enabled again and survives; (2) runs OnDestroy
/// for every created component of the subtree as it stands then, re-read as it goes, so components and
/// children added meanwhile are included; anything moved or created under the dying subtree dies in
/// the same pass; (3) detaches the object and marks the whole subtree destroyed. Destroys asked for by
/// hooks of the pass are appended and drained by the same pass. Destroyed nodes leave their parents'
/// child lists and the root list in one compaction at the end of the pass; the object and per-frame
/// lists drop them once, at the end of the frame.
/// </remarks>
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
    private long m_nextSerial;
    private int m_objectsVersion;
    private Type? m_lastHookType;
    private bool m_lastHasFrameHook;

    // destroys waiting for the pass, in the order they were asked for
    private readonly List<EngineObject> m_pending = new(64);
    private bool m_passRunning;
    // the subtree of the object being destroyed, parents before children
    private readonly List<SceneObject> m_dying = new(64);
    private readonly List<Node> m_dirtyParents = new(16);
    private bool m_rootsDirty;
    private int m_destroyedSinceCompact;

    // copies of component and child lists for refresh walks; nested walks stack on top of each other
    private readonly List<Component> m_componentStack = new(64);
    private readonly List<Node> m_nodeStack = new(64);

    internal SceneGraph(Engine engine) => m_engine = engine;

    internal static Engine? ConstructingEngine => t_constructing;

    internal List<Node> Roots => m_roots;

    /// <summary>True while some destroy waits for the destruction pass (or the pass runs).</summary>
    internal bool HasPendingDestroys => m_pending.Count != 0;

    /// <summary>True while the destruction pass runs its hooks.</summary>
    internal bool IsPassRunning => m_passRunning;

    internal static Node NewNode(Engine engine, bool rect) => rect ? new RectNode(engine) : new Node(engine);

    /// <summary>The root nodes of the scene tree, in order (a marked root stays listed until it leaves).</summary>
    public IReadOnlyList<Node> RootNodes => m_roots;

    /// <summary>
    /// Every live scene object in creation order, inactive ones included and those marked for
    /// destruction left out. Objects created during the walk are not visited; creating or destroying
    /// objects during it is safe.
    /// </summary>
    public IEnumerable<SceneObject> Objects
    {
        get
        {
            long limit = m_nextSerial;
            long last = -1;
            int version = m_objectsVersion;
            int i = 0;
            while (true)
            {
                if (version != m_objectsVersion)
                {
                    // a compaction moved the entries; carry on after the last object visited
                    version = m_objectsVersion;
                    i = FirstAfter(last);
                }
                if (i >= m_objects.Count) yield break;
                SceneObject o = m_objects[i++];
                if (o.m_serial >= limit) yield break;
                last = o.m_serial;
                if (!o.IsDestroyed && !IsMarked(o)) yield return o;
            }
        }
    }

    // the index of the first object created after the one with this serial (the list is in creation order)
    private int FirstAfter(long serial)
    {
        int lo = 0, hi = m_objects.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (m_objects[mid].m_serial <= serial) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    internal long Register(SceneObject obj)
    {
        ObjectDisposedException.ThrowIf(m_engine.IsDisposed, m_engine);
        m_objects.Add(obj);
        m_roots.Add(obj.Node);
        return m_nextSerial++;
    }

    internal int RootIndexOf(Node node) => m_roots.IndexOf(node);
    // a node that leaves the roots is most often a new object, which sits at the end
    internal void RemoveRoot(Node node)
    {
        int i = m_roots.LastIndexOf(node);
        if (i >= 0) m_roots.RemoveAt(i);
    }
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

    /// <summary>Creates a component of a kind known at compile time, without looking its constructor up.</summary>
    internal T CreateComponent<T>(SceneObject obj) where T : Component, new()
    {
        if (obj.IsDestroyed) throw new InvalidOperationException($"{obj} is destroyed.");
        if (KindOf<T>.IsNode)
            throw new ArgumentException($"'{typeof(T).Name}' is the object's node, which every scene object has already.", nameof(T));
        Engine? previous = t_constructing;
        t_constructing = obj.Engine;
        try
        {
            return new T();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new InvalidOperationException($"Creating the component '{typeof(T).FullName}' failed: {e.InnerException.Message}", e.InnerException);
        }
        finally
        {
            t_constructing = previous;
        }
    }

    private static class KindOf<T>
    {
        public static readonly bool IsNode = typeof(Node).IsAssignableFrom(typeof(T));
    }

    /// <summary>Attaches a created component; with <paramref name="runHooks"/> its hooks run now when its object is active.</summary>
    internal void Attach(SceneObject obj, Component c, bool runHooks)
    {
        c.SceneObject = obj;
        obj.m_components.Add(c);
        m_engine.Ui.InvalidateLayout();
        if (runHooks && obj.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Runs the creation and enable hooks of every component in the subtree of <paramref name="root"/> that is active.</summary>
    internal void ActivateTree(SceneObject root) => RefreshActive(root);

    /// <summary>Brings the hooks of the subtree of <paramref name="obj"/> in line with whether it is active in the tree.</summary>
    internal void RefreshActive(SceneObject obj)
    {
        bool active = obj.ActiveInHierarchy;
        // hooks may destroy or move components and children, so walk copies of both lists; a nested
        // walk stacks its copies above these and takes them away again
        List<Component> comps = m_componentStack;
        int compBase = comps.Count;
        comps.AddRange(obj.m_components);
        try
        {
            for (int i = compBase; i < comps.Count; i++)
            {
                if (obj.IsDestroyed) return;
                Component c = comps[i];
                if (c.IsDestroyed) continue;
                if (active) Activate(c);
                else
                {
                    Deactivate(c);
                    if (c.m_hostsRoutines) m_engine.Routines.StopAll(c);
                }
            }
        }
        finally
        {
            comps.RemoveRange(compBase, comps.Count - compBase);
        }
        if (obj.IsDestroyed || obj.Node.m_children.Count == 0) return;
        List<Node> children = m_nodeStack;
        int childBase = children.Count;
        children.AddRange(obj.Node.m_children);
        try
        {
            for (int i = childBase; i < children.Count; i++)
            {
                if (obj.IsDestroyed) return;
                Node child = children[i];
                if (child.IsDestroyed || child.m_parent != obj.Node) continue; // gone, or moved by a hook
                if (child.SceneObject.ActiveSelf || !active) RefreshActive(child.SceneObject);
            }
        }
        finally
        {
            children.RemoveRange(childBase, children.Count - childBase);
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
        if (c.m_destroying) return; // a hook of its own destruction cannot bring it back
        if (!c.m_created)
        {
            c.m_created = true;
            Invoke(c, HookKind.Create);
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.m_enabledNotified)
        {
            c.m_enabledNotified = true;
            if (c.m_started) c.m_ticking = !HasPendingDestroys || !IsMarked(c);
            else m_startQueueNext.Add(c);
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
        c.m_ticking = false;
        Invoke(c, HookKind.Disable);
    }

    private enum HookKind { Create, Enable, Start, Disable, Destroy }

    private void Invoke(Component c, HookKind hook)
    {
        try
        {
            switch (hook)
            {
                case HookKind.Create: c.OnCreate(); break;
                case HookKind.Enable: c.OnEnable(); break;
                case HookKind.Start: c.OnStart(); break;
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
        HookKind.Disable => $"{c}.OnDisable",
        _ => $"{c}.OnDestroy",
    };

    private bool HasFrameHook(Type type)
    {
        // components tend to come in runs of one kind
        if (type == m_lastHookType) return m_lastHasFrameHook;
        bool has = s_hasFrameHook.GetOrAdd(type, static t =>
        {
            MethodInfo? m = t.GetMethod(nameof(Component.OnFrame), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m is not null && m.DeclaringType != typeof(Component);
        });
        m_lastHookType = type;
        m_lastHasFrameHook = has;
        return has;
    }

    /// <summary>True when the object or one of its ancestors is marked for destruction.</summary>
    internal static bool IsMarked(SceneObject obj)
    {
        for (Node? n = obj.Node; n is not null; n = n.m_parent)
            if (n.SceneObject.m_destroyRequested) return true;
        return false;
    }

    private static bool IsMarked(Component c) => c.m_destroyRequested || IsMarked(c.SceneObject);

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
            if (HasPendingDestroys && IsMarked(c))
            {
                // a node moved out of a marked subtree before the pass survives, so ask again next frame
                m_startQueueNext.Add(c);
                continue;
            }
            c.m_started = true;
            c.m_ticking = true;
            Invoke(c, HookKind.Start);
        }
        queue.Clear();
    }

    /// <summary>
    /// Frame phase 4: the per-frame hooks, in the order the components were first enabled. One handler
    /// serves the whole walk: after a failure is reported the walk goes on with the next component.
    /// A marked component has its ticking flag cleared, so the walk reads one flag per component.
    /// </summary>
    internal void RunFrames()
    {
        // only the end of the frame removes entries, and entries added now wait for the next frame, so
        // the first count entries stay in place for the whole walk
        int count = m_frameList.Count;
        int i = 0;
        while (i < count)
        {
            try
            {
                Span<Component> list = CollectionsMarshal.AsSpan(m_frameList)[..count];
                for (; i < list.Length; i++)
                {
                    Component c = list[i];
                    if (c.m_ticking) c.OnFrame();
                }
            }
            catch (Exception e)
            {
                Component failed = m_frameList[i++];
                m_engine.ReportError(e, $"{failed}.OnFrame");
            }
        }
    }

    /// <summary>
    /// Marks an object for destruction. During a frame or a destruction pass it leaves in the pass;
    /// otherwise the pass runs now.
    /// </summary>
    internal void RequestDestroy(EngineObject target)
    {
        if (target.IsDestroyed || target.m_destroyRequested) return;
        target.m_destroyRequested = true;
        m_pending.Add(target);
        if (target is SceneObject o) SetTicking(o, false);
        else ((Component)target).m_ticking = false;
        m_engine.Ui.InvalidateLayout();
        if (!m_engine.InFrame) RunDestructionPass();
    }

    /// <summary>
    /// A node has moved. Out of a marked subtree before the pass, it takes part in the frame again; into
    /// one, it leaves with it. Under a subtree whose destruction has begun, it dies in the same pass.
    /// </summary>
    internal void AfterMoved(Node node, bool wasMarked)
    {
        if (m_pending.Count == 0) return;
        bool marked = IsMarked(node.SceneObject);
        if (marked != wasMarked) SetTicking(node.SceneObject, !marked);
        if (!m_passRunning) return;
        for (Node? n = node.m_parent; n is not null; n = n.m_parent)
        {
            if (n.SceneObject.m_dying)
            {
                RequestDestroy(node.SceneObject);
                return;
            }
        }
    }

    // whether the per-frame phase calls the components of a subtree; marked parts below stay off
    private static void SetTicking(SceneObject obj, bool on)
    {
        List<Component> comps = obj.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            c.m_ticking = on && c.m_started && c.m_enabledNotified && !c.m_destroyRequested;
        }
        List<Node> children = obj.Node.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (on && child.m_destroyRequested) continue;
            SetTicking(child, on);
        }
    }

    /// <summary>
    /// Runs every destroy asked for so far, and those that its hooks ask for, then takes destroyed
    /// nodes out of their parents' child lists and the root list. A pass already under way drains new
    /// requests itself.
    /// </summary>
    internal void RunDestructionPass()
    {
        if (m_passRunning || m_pending.Count == 0) return;
        m_passRunning = true;
        int done = 0;
        try
        {
            for (; done < m_pending.Count; done++)
            {
                if (m_pending[done] is SceneObject o) DestroyObjectNow(o);
                else DestroyComponentNow((Component)m_pending[done]);
            }
        }
        finally
        {
            // a failure let through by the error policy leaves the rest for the next pass
            m_pending.RemoveRange(0, done);
            m_passRunning = false;
            CompactTree();
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || c.m_destroying) return;
        c.m_destroying = true;
        Deactivate(c);
        if (c.m_created) Invoke(c, HookKind.Destroy);
        c.MarkDestroyed();
        if (c.m_hostsRoutines) m_engine.Routines.StopAll(c);
        c.SceneObject.m_components.Remove(c);
        m_destroyedSinceCompact++;
        m_engine.Ui.InvalidateLayout();
    }

    private void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // 1. the subtree stops being active; OnDisable runs through the normal walk
        if (!obj.m_dying)
        {
            obj.m_dying = true;
            RefreshActive(obj);
        }
        // 2. OnDestroy of every created component of the subtree, lists re-read as the walk goes
        List<SceneObject> dying = m_dying;
        dying.Clear();
        dying.Add(obj);
        for (int k = 0; k < dying.Count; k++)
        {
            SceneObject o = dying[k];
            // a child moved out by a hook before the walk reached it survives
            if (k > 0 && o.Node.m_parent?.SceneObject.m_finalized != true) continue;
            if (o.IsDestroyed) continue;
            // an object finalized already (a pass cut short by a failure) still hands on its children
            o.m_finalized = true;
            List<Component> comps = o.m_components;
            for (int j = 0; j < comps.Count; j++)
            {
                Component c = comps[j];
                if (c.m_destroying) continue;
                c.m_destroying = true;
                if (c.m_created) Invoke(c, HookKind.Destroy);
            }
            List<Node> children = o.Node.m_children;
            for (int j = 0; j < children.Count; j++) dying.Add(children[j].SceneObject);
        }
        // 3. out of the tree, and destroyed
        Node node = obj.Node;
        Node? parent = node.m_parent;
        if (parent is null) m_rootsDirty = true;
        else if (!parent.m_childrenDirty)
        {
            parent.m_childrenDirty = true;
            m_dirtyParents.Add(parent);
        }
        node.m_parent = null;
        for (int k = 0; k < dying.Count; k++)
        {
            SceneObject o = dying[k];
            if (!o.m_finalized || o.IsDestroyed) continue;
            List<Component> comps = o.m_components;
            for (int j = 0; j < comps.Count; j++) comps[j].MarkDestroyed();
            o.MarkDestroyed();
            m_destroyedSinceCompact++;
        }
        dying.Clear();
    }

    // destroyed nodes leave the child lists of the parents that lost one, and the root list
    private void CompactTree()
    {
        bool removed = m_rootsDirty || m_dirtyParents.Count != 0;
        for (int i = 0; i < m_dirtyParents.Count; i++)
        {
            Node p = m_dirtyParents[i];
            p.m_childrenDirty = false;
            if (!p.IsDestroyed) RemoveDestroyed(p.m_children);
        }
        m_dirtyParents.Clear();
        if (m_rootsDirty)
        {
            m_rootsDirty = false;
            RemoveDestroyed(m_roots);
        }
        if (removed) m_engine.Ui.InvalidateLayout();
    }

    // keeps the order; survivors move in blocks, so a long run of them costs one copy
    private static void RemoveDestroyed<T>(List<T> list) where T : EngineObject
    {
        Span<T> span = CollectionsMarshal.AsSpan(list);
        int w = 0;
        while (w < span.Length && !span[w].m_destroyed) w++;
        if (w == span.Length) return;
        int r = w + 1;
        while (r < span.Length)
        {
            if (span[r].m_destroyed) { r++; continue; }
            int start = r;
            while (r < span.Length && !span[r].m_destroyed) r++;
            span[start..r].CopyTo(span[w..]);
            w += r - start;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Frame phase 7: the destruction pass, then destroyed entries leave the engine's lists, once.</summary>
    internal void EndFrame()
    {
        RunDestructionPass();
        if (m_destroyedSinceCompact == 0) return;
        m_destroyedSinceCompact = 0;
        RemoveDestroyed(m_objects);
        m_objectsVersion++;
        // a destroyed component never comes back, so its list flag can stay as it is
        RemoveDestroyed(m_frameList);
    }

    // an object that lookups by kind, tag or name may return
    private static bool IsFindable(SceneObject o)
    {
        if (o.IsDestroyed) return false;
        for (Node? n = o.Node; n is not null; n = n.m_parent)
        {
            SceneObject s = n.SceneObject;
            if (!s.ActiveSelf || s.m_destroyRequested || s.m_dying) return false;
        }
        return true;
    }

    /// <summary>Every component of kind <typeparamref name="T"/> on an active object of the loaded scenes, in creation order.</summary>
    public T[] FindAll<T>() where T : class
    {
        var found = new List<T>();
        foreach (SceneObject o in m_objects)
        {
            if (!IsFindable(o)) continue;
            foreach (Component c in o.m_components)
                if (c is T t && !c.IsDestroyed && !c.m_destroyRequested) found.Add(t);
        }
        return found.ToArray();
    }

    /// <summary>The first active object with the tag, or none.</summary>
    public SceneObject? FindByTag(string tag)
    {
        foreach (SceneObject o in m_objects)
            if (o.Tag == tag && IsFindable(o)) return o;
        return null;
    }

    /// <summary>The first active object with the name, or none.</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (SceneObject o in m_objects)
            if (o.Name == name && IsFindable(o)) return o;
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
