namespace Kordu.Platform;

/// <summary>
/// A piece of behaviour on a scene object. Hook order over a component's life:
/// <see cref="OnCreate"/> once, when its object is first active (settings of a template already applied);
/// <see cref="OnEnable"/> each time it becomes active and enabled, the first time right after OnCreate;
/// <see cref="OnStart"/> once, in the before-first-frame phase of the next frame in which it is active;
/// <see cref="OnFrame"/> every frame after that while active and enabled;
/// <see cref="OnDisable"/> each time it stops being active and enabled, including before destruction;
/// <see cref="OnDestroy"/> once, when it or its object is destroyed (only if OnCreate ran).
///
/// Destruction asked for during a frame marks the component (or its object) at once and runs
/// OnDisable and OnDestroy at the frame's end; outside a frame they run inside the destroy call.
/// A marked component gets no OnStart or OnFrame any more and lookups no longer find it.
///
/// Routines hosted on a component run while its object is active in the tree, whether the component
/// itself is enabled or not. A routine ends when the host's object stops being active in the tree
/// (deactivated itself or through an ancestor, or being destroyed) or when the host is destroyed; it
/// does not come back when the object is activated again. Starting a routine on a component whose
/// object is not active in the tree fails.
/// </summary>
public abstract class Component : EngineObject
{
    private bool m_enabled = true;
    internal bool m_created;
    internal bool m_started;
    internal bool m_enabledNotified;
    // started and enabled: the per-frame phase calls it (one flag, so the hot loop reads one field)
    internal bool m_ticking;
    internal bool m_inFrameList;
    // set once its destruction has begun, so a hook that destroys again cannot repeat OnDestroy
    internal bool m_destroying;
    // a routine was started on it; only such components pay for ending routines on deactivation
    internal bool m_hostsRoutines;

    protected Component() : base(SceneGraph.ConstructingEngine ?? Engine.Current) { }

    // a node is made by its scene object, which knows the engine
    private protected Component(Engine engine) : base(engine) { }

    /// <summary>The scene object that carries this component.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The node of the carrying object.</summary>
    public Node Node => SceneObject.Node;

    /// <summary>Switches this component on and off without touching its object.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            // a component not attached yet (still in its constructor) has no object to refresh
            if (!IsDestroyed && SceneObject is not null)
            {
                Engine.Ui.InvalidateLayout();
                Engine.Graph.RefreshEnabled(this);
            }
        }
    }

    /// <summary>True when the component is enabled and its object is active in the tree.</summary>
    public bool IsActiveAndEnabled => m_enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Starts a routine hosted on this component; its first step runs inside this call. Fails when the
    /// component is destroyed or its object is not active in the tree.
    /// </summary>
    public Routine StartRoutine(IEnumerator<object?> steps) => Engine.Routines.Start(this, steps);

    /// <summary>Ends every routine hosted on this component.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Removes this component from its object: during a frame at the frame's end (marked at once), outside a frame at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (this is Node) throw new InvalidOperationException("A node cannot be removed from its scene object; destroy the object instead.");
        Engine.Graph.RequestDestroy(this);
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public override string ToString() => $"{GetType().Name} on '{(SceneObject is null ? "?" : SceneObject.Name)}'";
}
