// placeholder until the host bridge lands
namespace Kordu.Platform;

public sealed class HostBridge
{
    internal HostBridge(Engine engine) { _ = engine; }
    internal void DeliverMessages() { }
}
