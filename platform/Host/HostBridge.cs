using System.Collections.Concurrent;
using System.Reflection;

namespace Kordu.Platform;

/// <summary>
/// The game's way into the application that hosts it (the phone host; on the desktop its simulator,
/// in tests a recording fake), and the host's way back in.
///
/// Outward: the host's classes are known by name. The player class is always there; its static field
/// "currentActivity" holds <see cref="CurrentActivity"/>, the host activity. Open a class handle,
/// take the activity handle from that field, read static fields or call methods with string
/// arguments, and release both handles.
///
/// Inward: <see cref="SendMessage"/> may be called from any thread; messages are delivered on the
/// main thread in the next frame's input phase to the first active scene object of the given name.
/// A receiver destroyed earlier in that frame (it, its object or one above it marked for destruction)
/// gets no message, although it leaves the graph only at the frame's end.
///
/// Failures: everything that goes wrong on the host's side of an outward call (no class, field or
/// method by that name, an empty field or one of another type, a name matching several members, an
/// error thrown by the host's own code) is a <see cref="HostBridgeException"/> naming the class and
/// member, with the host's exception as its inner exception, so a caller that must not be stopped by
/// the host catches that one type. Misuse by the caller itself (a null name, a released handle)
/// throws <see cref="ArgumentNullException"/> or <see cref="ObjectDisposedException"/>, since
/// swallowing it would hide a bug of the game. A message that cannot be delivered is reported
/// through the engine's error report and its log, never thrown.
///
/// The receiving method of each (component type, method name) pair is looked up once and
/// remembered, for at most 256 pairs: the names come from the host,
/// so past that bound everything remembered is forgotten and looked up again.
/// </summary>
public sealed class HostBridge
{
    /// <summary>The name of the field of the player class that holds the host activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The player class's name unless <see cref="PlayerClassName"/> is changed.</summary>
    public const string DefaultPlayerClassName = "kordu.host.Player";

    private readonly Engine m_engine;
    private readonly ConcurrentDictionary<string, HostClass> m_classes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Message> m_inbox = new();
    /// <summary>The most (component type, method name) pairs whose receiving method is remembered.</summary>
    internal const int ReceiverCacheCapacity = 256;

    // main thread only, like delivery
    private readonly Dictionary<(Type, string), MethodInfo?> m_receivers = new();
    private readonly List<Component> m_scratch = new(8);
    private readonly HostClass m_playerClass;
    private string m_playerClassName = DefaultPlayerClassName;
    private int m_openHandles;

    internal HostBridge(Engine engine)
    {
        m_engine = engine;
        m_playerClass = new HostClass("", Type: null, new PlayerStatics(this));
    }

    /// <summary>The name under which the player class is opened.</summary>
    public string PlayerClassName
    {
        get => m_playerClassName;
        set => m_playerClassName = string.IsNullOrEmpty(value)
            ? throw new ArgumentException("The player class needs a name.", nameof(value))
            : value;
    }

    /// <summary>The host activity, the value of the player class's "currentActivity"; none outside a host.</summary>
    public object? CurrentActivity { get; set; }

    /// <summary>Handles opened and not yet released.</summary>
    internal int OpenHandleCount => Volatile.Read(ref m_openHandles);

    /// <summary>Makes a host class known by name, its static fields read from <paramref name="type"/> by reflection.</summary>
    public void RegisterClass(string className, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Register(className, type, statics: null);
    }

    /// <summary>Makes a host class known by name, its static fields given by <paramref name="statics"/>.</summary>
    public void RegisterClass(string className, IHostStaticFields statics)
    {
        ArgumentNullException.ThrowIfNull(statics);
        Register(className, type: null, statics);
    }

    private void Register(string className, Type? type, IHostStaticFields? statics)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        if (className == m_playerClassName)
            throw new ArgumentException($"'{className}' is the player class; set {nameof(CurrentActivity)} instead.", nameof(className));
        m_classes[className] = new HostClass(className, type, statics);
    }

    /// <summary>Opens a handle to the host class <paramref name="className"/>; an unknown name throws <see cref="HostBridgeException"/>.</summary>
    public HostClassHandle OpenClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        string player = m_playerClassName;
        if (className == player) return new HostClassHandle(this, m_playerClass with { Name = player });
        if (m_classes.TryGetValue(className, out HostClass? c)) return new HostClassHandle(this, c);
        throw new HostBridgeException($"The host has no class named '{className}'.");
    }

    /// <summary>Opens the handle to the player class.</summary>
    public HostClassHandle OpenPlayerClass() => OpenClass(m_playerClassName);

    /// <summary>
    /// Queues a call of <paramref name="methodName"/>(string) on the components of the scene object
    /// named <paramref name="objectName"/>. Safe from any thread; delivered in a later frame, never
    /// in the frame during which it was sent.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        m_inbox.Enqueue(new Message(objectName, methodName, argument, m_engine.Clock.FrameCount));
    }

    /// <summary>Messages sent and not yet delivered.</summary>
    internal int PendingMessageCount => m_inbox.Count;

    /// <summary>(Component type, method name) pairs whose receiving method is remembered.</summary>
    internal int CachedReceiverCount => m_receivers.Count;

    internal void HandleOpened() => Interlocked.Increment(ref m_openHandles);

    internal void HandleReleased() => Interlocked.Decrement(ref m_openHandles);

    /// <summary>Frame phase 2: delivers every message sent before this frame began, in the order sent.</summary>
    internal void DeliverMessages()
    {
        int frame = m_engine.Clock.FrameCount;
        // a message carries the frame count of its sending; one sent in this frame waits for the next
        while (m_inbox.TryPeek(out Message message) && message.SentInFrame < frame)
        {
            m_inbox.TryDequeue(out _);
            try
            {
                Deliver(message);
            }
            catch (Exception e)
            {
                m_engine.ReportError(e, $"Host message '{message.Method}' to '{message.ObjectName}'");
            }
        }
    }

    private void Deliver(Message message)
    {
        SceneObject? target = m_engine.Graph.FindByName(message.ObjectName);
        if (target is null)
        {
            m_engine.Log.Error($"Host message '{message.Method}': there is no active scene object named '{message.ObjectName}'.");
            return;
        }
        // a receiver may add or remove components; walk a copy
        List<Component> receivers = m_scratch;
        receivers.Clear();
        receivers.AddRange(target.Components);
        bool received = false;
        object?[] args = [message.Argument];
        try
        {
            foreach (Component c in receivers)
            {
                // an earlier receiver may have destroyed this one: marked, it is gone already
                if (c.IsDestroyed || c.m_destroyRequested) continue;
                MethodInfo? m;
                try
                {
                    m = ReceiverOf(c.GetType(), message.Method);
                }
                catch (Exception e)
                {
                    // a lookup that fails for one component (an ambiguous name) does not keep the message from the others
                    m_engine.ReportError(new HostBridgeException(
                        $"Host message '{message.Method}' to {c}: looking up its method failed: {e.GetType().Name}: {e.Message}", e),
                        $"Host message '{message.Method}' to {c}");
                    continue;
                }
                if (m is null) continue;
                received = true;
                try
                {
                    m.Invoke(c, args);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    // one failing receiver does not keep the message from the others
                    m_engine.ReportError(e.InnerException, $"Host message '{message.Method}' to {c}");
                }
                catch (Exception e)
                {
                    m_engine.ReportError(new HostBridgeException(
                        $"Host message '{message.Method}' to {c}: calling its method failed: {e.GetType().Name}: {e.Message}", e),
                        $"Host message '{message.Method}' to {c}");
                }
                // the same for the object, or one above it, destroyed by this receiver
                if (target.IsDestroyed || SceneGraph.IsMarked(target)) break;
            }
        }
        finally
        {
            receivers.Clear();
        }
        if (!received)
            m_engine.Log.Error($"Host message '{message.Method}': no component of the scene object '{message.ObjectName}' has a public method '{message.Method}(string)'.");
    }

    private MethodInfo? ReceiverOf(Type type, string method)
    {
        if (m_receivers.TryGetValue((type, method), out MethodInfo? known)) return known;
        MethodInfo? found = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, binder: null, [typeof(string)], modifiers: null);
        // a host that sends ever new names must not grow the cache without end
        if (m_receivers.Count >= ReceiverCacheCapacity) m_receivers.Clear();
        m_receivers.Add((type, method), found);
        return found;
    }

    private readonly record struct Message(string ObjectName, string Method, string? Argument, int SentInFrame);

    /// <summary>A class of the host: its name and where its static fields come from.</summary>
    internal sealed record HostClass(string Name, Type? Type, IHostStaticFields? Statics);

    private sealed class PlayerStatics(HostBridge bridge) : IHostStaticFields
    {
        public bool TryGetStaticField(string name, out object? value)
        {
            value = name == CurrentActivityField ? bridge.CurrentActivity : null;
            return name == CurrentActivityField;
        }
    }
}
