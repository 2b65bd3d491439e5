using System.Runtime.ExceptionServices;

namespace Kordu.Platform;

/// <summary>Settings of a new engine; every root folder defaults to a sensible place.</summary>
public sealed class EngineOptions
{
    /// <summary>The asset store's root folder (the game's <c>content/</c>).</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The read-only streaming folder shipped beside the content.</summary>
    public string? StreamingRoot { get; init; }

    /// <summary>The writable per-user folder; defaults to the platform's per-user data folder.</summary>
    public string? PersistentRoot { get; init; }

    /// <summary>The sound back end; the headless device when none is given.</summary>
    public IAudioDevice? AudioDevice { get; init; }

    /// <summary>Seed of the random source; none seeds from the process.</summary>
    public int? RandomSeed { get; init; }

    public int ScreenWidth { get; init; } = 1920;
    public int ScreenHeight { get; init; } = 1080;

    /// <summary>What a failure that escaped engine-driven code does; the game logs it and goes on.</summary>
    public UnhandledErrorPolicy ErrorPolicy { get; init; } = UnhandledErrorPolicy.LogAndContinue;
}

/// <summary>The one seam that decides what a failure escaping a hook, handler, routine or message does.</summary>
public enum UnhandledErrorPolicy
{
    /// <summary>Write the error line (with the stack trace), tell <see cref="Engine.UnhandledError"/>, go on with the frame.</summary>
    LogAndContinue,

    /// <summary>Do the same, then let the failure leave <see cref="Engine.Step"/> (tests that stop at the first error).</summary>
    Throw,
}

/// <summary>
/// One engine is one "process" of the game: it owns the clock, the scene graph, routines, scenes,
/// the asset store, input, audio, the log, the application paths and the host bridge.
///
/// Frame order of <see cref="Step"/>, the one place where time enters:
///   1. clock: real frame time is taken, scaled time = real time x time scale;
///   2. queued input (pointer presses and releases routed to buttons, keys) and host messages;
///   3. before-first-frame hooks of components that became active since the last frame;
///   4. per-frame hooks of every active, enabled, started component;
///   5. routines whose wait is over;
///   6. completion of asynchronous operations (asset loads, scene switches and activation,
///      asset release, file requests); a scene switch first finishes the destruction of the old
///      scene (and of everything else marked so far), so old hooks run before the new scene's;
///   7. destruction: everything marked for destruction during the frame leaves the graph, with its
///      disable and destroy hooks; destroys asked for by those hooks leave in the same step. Then
///      the engine's lists drop destroyed entries, once;
///   8. the audio device's frame update (<see cref="IAudioDevice.Update"/>): sources released by the
///      destruction above are gone from it by then.
/// A destroy asked for during the frame only marks the object (or component) at once: from then on
/// no lookup finds it or anything below it, it is not drawn and takes no pointer, and it gets no
/// before-first-frame or per-frame hook and its routines take no step; hooks of an activation under
/// way still reach it. A destroy asked for outside a frame takes effect at once.
/// The renderer draws after Step.
/// </summary>
public sealed class Engine : IDisposable
{
    private static readonly AsyncLocal<Engine?> s_current = new();
    private object?[] m_slots = new object?[16];
    private bool m_stepping;

    public Engine() : this(new EngineOptions()) { }

    public Engine(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Clock = new FrameClock();
        Log = new EngineLog();
        Random = new RandomService(options.RandomSeed);
        ErrorPolicy = options.ErrorPolicy;
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Modules = new ModuleRegistry();
        Graph = new SceneGraph(this);
        Routines = new RoutineRunner(this);
        Operations = new OperationQueue(this);
        Ui = new CanvasSystem(this);
        Input = new InputQueue(this);
        Scenes = new SceneManager(this);
        Assets = new AssetStore(this, options.ContentRoot ?? AppPaths.DefaultContentRoot());
        App = new AppServices(this, options.StreamingRoot ?? AppPaths.DefaultStreamingRoot(Assets.Root),
            options.PersistentRoot ?? AppPaths.DefaultPersistentRoot());
        Audio = new AudioService(this, options.AudioDevice ?? new HeadlessAudioDevice());
        Host = new HostBridge(this);
        s_current.Value = this;
    }

    /// <summary>The engine of the running code; static services reach their state through it.</summary>
    public static Engine Current => s_current.Value
        ?? throw new InvalidOperationException("No engine is running here: create an Engine first.");

    /// <summary>True when an engine has been created on this flow of execution.</summary>
    public static bool HasCurrent => s_current.Value is not null;

    public EngineOptions Options { get; }
    public FrameClock Clock { get; }
    public EngineLog Log { get; }
    public RandomService Random { get; }
    public ScreenInfo Screen { get; }
    public ModuleRegistry Modules { get; }
    public SceneGraph Graph { get; }
    public RoutineRunner Routines { get; }
    public OperationQueue Operations { get; }
    public CanvasSystem Ui { get; }
    public InputQueue Input { get; }
    public SceneManager Scenes { get; }
    public AssetStore Assets { get; }
    public AppServices App { get; }
    public AudioService Audio { get; }
    public HostBridge Host { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>True while <see cref="Step"/> runs a frame: destroys asked for now are deferred to its end.</summary>
    internal bool InFrame => m_stepping;

    /// <summary>
    /// Raised for every failure that a hook, handler, routine or message let escape. A subscriber that
    /// throws is logged and does not keep the others from being told, nor end the frame.
    /// </summary>
    public event Action<Exception>? UnhandledError;

    /// <summary>What an escaped failure does after it has been logged and raised.</summary>
    public UnhandledErrorPolicy ErrorPolicy { get; set; }

    /// <summary>Makes this engine the current one for the running flow of execution.</summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        s_current.Value = this;
    }

    /// <summary>Runs exactly one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (float.IsNaN(deltaSeconds) || float.IsInfinity(deltaSeconds) || deltaSeconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "A frame lasts a finite number of seconds, 0 or more.");
        if (m_stepping) throw new InvalidOperationException("Step was called from inside a frame.");
        if (Graph.IsPassRunning) throw new InvalidOperationException("Step was called from a hook of a destruction.");
        // writing an async-local allocates, so only write it when another engine was current
        if (!ReferenceEquals(s_current.Value, this)) s_current.Value = this;
        m_stepping = true;
        try
        {
            Clock.Advance(deltaSeconds);
            Log.Frame = Clock.FrameCount;
            Input.Dispatch();
            Host.DeliverMessages();
            Graph.RunStarts();
            Graph.RunFrames();
            Routines.Resume();
            Operations.Complete();
            Graph.EndFrame();
            Audio.Update();
        }
        finally
        {
            m_stepping = false;
        }
    }

    /// <summary>
    /// Logs a failure that escaped engine-driven code, with its stack trace, and tells the subscribers;
    /// under <see cref="UnhandledErrorPolicy.Throw"/> the failure then goes on up, stack intact.
    /// </summary>
    internal void ReportError(Exception error, string where)
    {
        Log.Error($"{where}: {error}");
        Action<Exception>? subscribers = UnhandledError;
        if (subscribers is not null)
        {
            foreach (Action<Exception> subscriber in Delegate.EnumerateInvocationList(subscribers))
            {
                try
                {
                    subscriber(error);
                }
                catch (Exception failure)
                {
                    Log.Error($"A subscriber of {nameof(UnhandledError)} failed: {failure}");
                }
            }
        }
        if (ErrorPolicy == UnhandledErrorPolicy.Throw) ExceptionDispatchInfo.Capture(error).Throw();
    }

    internal object? PeekSlot(int slot) => slot < m_slots.Length ? m_slots[slot] : null;

    internal void SetSlot(int slot, object? value)
    {
        if (slot >= m_slots.Length) Array.Resize(ref m_slots, Math.Max(slot + 1, m_slots.Length * 2));
        m_slots[slot] = value;
    }

    /// <summary>Ends the "process": every object of this engine counts as destroyed from now on.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Audio.Shutdown();
        Array.Clear(m_slots);
        if (s_current.Value == this) s_current.Value = null;
    }
}
