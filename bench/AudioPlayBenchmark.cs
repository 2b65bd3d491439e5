using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Bench;

/// <summary>
/// Playing cached clips on the 2D channels: a numbered channel, a shot and the background, then stopping
/// them. Must allocate nothing once each clip has been loaded. The device does nothing, so the figure is
/// the service's and the sources' own.
/// </summary>
[MemoryDiagnoser]
public class AudioPlayBenchmark
{
    private Engine m_engine = null!;
    private string m_content = null!;

    /// <summary>A device that keeps nothing and plays nothing.</summary>
    private sealed class SilentDevice : IAudioDevice
    {
        public void Attach(FrameClock clock) { }
        public void Play(AudioSource source, AudioClip clip, AudioSettings settings) { }
        public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale, AudioSettings settings) { }
        public void Apply(AudioSource source, AudioSettings settings) { }
        public void Stop(AudioSource source) { }
        public bool IsPlaying(AudioSource source) => true;
        public void Release(AudioSource source) { }
        public void SetListening(bool listening) { }
        public void Shutdown() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_content = Path.Combine(Path.GetTempPath(), "kordu-bench-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(m_content, "Music"));
        File.WriteAllBytes(Path.Combine(m_content, "Music", "tick.wav"), SilentWav(0.1));
        m_engine = new Engine(new EngineOptions { ContentRoot = m_content, PersistentRoot = BenchPaths.User, AudioDevice = new SilentDevice() });
        m_engine.Modules.Override(PATHCONST.PATH_ASSEMBLY_BUSINESS);
        // the first play of each path loads the clip; what follows is served from the cache
        AudioSystem2D.PlayNormal("Music/tick", 0);
        AudioSystem2D.PlayNormal("Music/none", 1);
    }

    [Benchmark]
    public void PlayAndStop()
    {
        AudioSystem2D.PlayNormal("Music/tick", 0);
        AudioSystem2D.PlayNormal("Music/none", 1);
        AudioSystem2D.PlayShot("Music/tick");
        AudioSystem2D.PlayBackground("Music/tick");
        AudioSystem2D.StopNormal(0);
        AudioSystem2D.StopPlayBackground();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine.Dispose();
        Directory.Delete(m_content, recursive: true);
    }

    private static byte[] SilentWav(double seconds)
    {
        const int rate = 8000;
        int frames = (int)(seconds * rate);
        var b = new byte[44 + frames * 2];
        void U32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
        void U16(int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);
        "RIFF"u8.CopyTo(b);
        U32(4, (uint)(b.Length - 8));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        U32(16, 16);
        U16(20, 1);
        U16(22, 1);
        U32(24, rate);
        U32(28, rate * 2);
        U16(32, 2);
        U16(34, 16);
        "data"u8.CopyTo(b.AsSpan(36));
        U32(40, (uint)(frames * 2));
        return b;
    }
}
