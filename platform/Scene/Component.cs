namespace Kordu.Platform;

/// <summary>
/// A piece of behaviour on a scene object. Hook order over a component's life:
/// <see cref="OnCreate"/> once, when its object is first active (settings of a template already applied);
/// <see cref="OnEnable"/> each time it becomes active and enabled, the first time right after OnCreate;
/// <see cref="OnStart"/> once, in the before-first-frame phase of the next frame in which it is active;
/// <see cref="OnFrame"/> every frame after that while active and enabled;
/// <see cref="OnDisable"/> each time it stops being active and enabled, including before destruction;
/// <see cref="OnDestroy"/> once, when it or its object is destroyed (only if OnCreate ran).
/// </summary>
public abstract class Component : EngineObject
{
    private bool m_enabled = true;
    internal bool m_created;
    internal bool m_started;
    internal bool m_enabledNotified;
    internal bool m_inFrameList;
    // set once its destruction has begun, so a hook that destroys again cannot repeat OnDestroy
    internal bool m_destroying;

    protected Component() : base(SceneGraph.ConstructingEngine ?? Engine.Current) { }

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

    /// <summary>Starts a routine hosted on this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator<object?> steps) => Engine.Routines.Start(this, steps);

    /// <summary>Ends every routine hosted on this component.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Removes this component from its object.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (this is Node) throw new InvalidOperationException("A node cannot be removed from its scene object; destroy the object instead.");
        Engine.Graph.DestroyComponent(this);
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public override string ToString() => $"{GetType().Name} on '{(SceneObject is null ? "?" : SceneObject.Name)}'";
}
