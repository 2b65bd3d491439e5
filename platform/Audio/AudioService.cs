// placeholder until audio lands
namespace Kordu.Platform;

public interface IAudioDevice { }
public sealed class HeadlessAudioDevice : IAudioDevice { }
public sealed class AudioService
{
    internal AudioService(Engine engine, IAudioDevice device) { _ = engine; Device = device; }
    public IAudioDevice Device { get; }
    internal void Shutdown() { }
}
