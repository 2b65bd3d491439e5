namespace Kordu.Platform;

/// <summary>A call through the host bridge found nothing to call: no class, no activity, no method or no field by that name.</summary>
public sealed class HostBridgeException : Exception
{
    public HostBridgeException(string message) : base(message) { }

    public HostBridgeException(string message, Exception inner) : base(message, inner) { }
}
