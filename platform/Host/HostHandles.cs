using System.Reflection;

namespace Kordu.Platform;

/// <summary>An open reference into the host; release it (dispose) after use, also when a call through it fails.</summary>
public abstract class HostHandle : IDisposable
{
    private int m_released;

    private protected HostHandle(HostBridge bridge)
    {
        Bridge = bridge;
        bridge.HandleOpened();
    }

    private protected HostBridge Bridge { get; }

    public bool IsReleased => Volatile.Read(ref m_released) != 0;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_released, 1) == 0) Bridge.HandleReleased();
    }

    private protected void ThrowIfReleased() => ObjectDisposedException.ThrowIf(IsReleased, this);

    /// <summary>
    /// Reads a static field or property by name from a class, or from the object that stands for its
    /// statics; whatever goes wrong in the host's code or in the lookup is a <see cref="HostBridgeException"/>.
    /// </summary>
    private protected static bool TryReadStatic(Type? type, IHostStaticFields? statics, string field, string owner, out object? value)
    {
        value = null;
        try
        {
            if (statics is not null && statics.TryGetStaticField(field, out value)) return true;
            value = null;
            if (type is null) return false;
            const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
            FieldInfo? f = type.GetField(field, flags);
            if (f is not null)
            {
                value = f.GetValue(null);
                return true;
            }
            PropertyInfo? p = type.GetProperty(field, flags);
            if (p is not null && p.GetMethod is not null && p.GetIndexParameters().Length == 0)
            {
                value = p.GetValue(null);
                return true;
            }
            return false;
        }
        catch (Exception e) when (e is not HostBridgeException)
        {
            throw Failure($"Reading the static field '{field}' of {owner}", e);
        }
    }

    /// <summary>The bridge's error for a failure inside the host or its lookup; the host's own exception is kept inside.</summary>
    private protected static HostBridgeException Failure(string what, Exception e)
    {
        // reflection wraps what the host's code threw, a failed class start once more; the caller wants the host's error itself
        Exception cause = e;
        while (cause is TargetInvocationException or TypeInitializationException && cause.InnerException is not null)
            cause = cause.InnerException;
        return new HostBridgeException($"{what} failed: {cause.GetType().Name}: {cause.Message}", cause);
    }

    private protected static T? Convert<T>(object? value, string field, string owner)
    {
        if (value is null) return default;
        if (value is T t) return t;
        throw new HostBridgeException($"The static field '{field}' of {owner} holds a {value.GetType().Name}, not a {typeof(T).Name}.");
    }
}

/// <summary>A handle to a host class, through which its static fields are read.</summary>
public sealed class HostClassHandle : HostHandle
{
    private readonly HostBridge.HostClass m_class;

    internal HostClassHandle(HostBridge bridge, HostBridge.HostClass hostClass) : base(bridge) => m_class = hostClass;

    public string ClassName => m_class.Name;

    /// <summary>Opens a handle to the object in the static field <paramref name="field"/>; an empty field throws.</summary>
    public HostObjectHandle GetStaticObject(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        ThrowIfReleased();
        object? value = ReadStatic(field);
        if (value is null)
        {
            string why = field == HostBridge.CurrentActivityField ? " (there is no host activity)" : "";
            throw new HostBridgeException($"The static field '{field}' of host class '{ClassName}' is empty{why}.");
        }
        return new HostObjectHandle(Bridge, value);
    }

    /// <summary>The value of the static field <paramref name="field"/>, none when it is empty.</summary>
    public T? GetStaticField<T>(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        ThrowIfReleased();
        return Convert<T>(ReadStatic(field), field, $"host class '{ClassName}'");
    }

    private object? ReadStatic(string field)
    {
        if (!TryReadStatic(m_class.Type, m_class.Statics, field, $"host class '{ClassName}'", out object? value))
            throw new HostBridgeException($"Host class '{ClassName}' has no static field '{field}'.");
        return value;
    }

    public override string ToString() => $"handle to host class '{ClassName}'";
}

/// <summary>A handle to a host object (the host activity): its methods called by name with string arguments.</summary>
public sealed class HostObjectHandle : HostHandle
{
    private readonly object m_target;

    internal HostObjectHandle(HostBridge bridge, object target) : base(bridge) => m_target = target;

    /// <summary>The name of the object's class.</summary>
    public string ClassName => m_target.GetType().Name;

    /// <summary>
    /// Reads the static field <paramref name="field"/> of the object's class: first from the object
    /// when it implements <see cref="IHostStaticFields"/>, then from real static fields and properties.
    /// </summary>
    public T? GetClassStaticField<T>(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        ThrowIfReleased();
        if (!TryReadStatic(m_target.GetType(), m_target as IHostStaticFields, field, $"class '{ClassName}'", out object? value))
            throw new HostBridgeException($"The class '{ClassName}' of the host object has no static field '{field}'.");
        return Convert<T>(value, field, $"class '{ClassName}'");
    }

    /// <summary>
    /// Calls the public instance method <paramref name="method"/> whose parameters are as many strings
    /// as <paramref name="args"/> holds. A null array (a lone <c>null</c> argument) passes one null
    /// string. No such method, an ambiguous one, or a failure inside it throws
    /// <see cref="HostBridgeException"/>; a failure inside the method is its InnerException.
    /// </summary>
    public void Call(string method, params string?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        ThrowIfReleased();
        args ??= [null];
        string what = $"the method '{method}' of the host object '{ClassName}' with {args.Length} string argument{(args.Length == 1 ? "" : "s")}";
        MethodInfo? target;
        try
        {
            target = FindMethod(m_target.GetType(), method, args.Length);
        }
        catch (Exception e)
        {
            throw Failure($"Looking up {what}", e);
        }
        if (target is null)
            throw new HostBridgeException(
                $"The host object '{ClassName}' has no public method '{method}' taking {args.Length} string argument{(args.Length == 1 ? "" : "s")}.");
        try
        {
            target.Invoke(m_target, args);
        }
        catch (Exception e)
        {
            throw Failure($"Calling {what}", e);
        }
    }

    private static MethodInfo? FindMethod(Type type, string name, int count)
    {
        var strings = new Type[count];
        Array.Fill(strings, typeof(string));
        // an exact signature match also picks the most derived of methods that hide one another
        return type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, binder: null, strings, modifiers: null);
    }

    public override string ToString() => $"handle to host object '{ClassName}'";
}
