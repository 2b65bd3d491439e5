namespace Kordu.Platform;

/// <summary>
/// A call through the host bridge failed: no class, activity, method or static field by that name,
/// an empty field or one of another type, a name that matches more than one member, or an error
/// raised by the host's own code, which is then the <see cref="Exception.InnerException"/>. The
/// message names the class and the member asked for.
/// </summary>
public sealed class HostBridgeException : Exception
{
    public HostBridgeException(string message) : base(message) { }

    public HostBridgeException(string message, Exception inner) : base(message, inner) { }
}
