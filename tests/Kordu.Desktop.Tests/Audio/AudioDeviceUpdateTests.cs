/*
 * Checks the engine's once-a-frame call to IAudioDevice.Update, using a device that writes play,
 * release and update into one list so that their order can be compared directly. A FrameHook
 * component runs the test's own code inside a frame, which is how an object gets destroyed midway.
 * The second test makes the update throw and then looks at the engine's errors, log lines and
 * frame count.
 */
namespace Kordu.Desktop.Tests.Audio;

/// <summary>The engine gives its audio device one update a frame, after the frame's destruction.</summary>
public sealed class AudioDeviceUpdateTests
{
    /// <summary>A device that notes its calls and keeps nothing; one that fails its update on demand.</summary>
    private sealed class NotingDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        public bool FailUpdate;

        public void Attach(FrameClock clock) { }
        public void Play(AudioSource source, AudioClip clip, AudioSettings settings) => Calls.Add("play " + source.SceneObject.Name);
        public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale, AudioSettings settings) { }
        public void Apply(AudioSource source, AudioSettings settings) { }
        public void Stop(AudioSource source) { }
        public bool IsPlaying(AudioSource source) => false;
        public void Release(AudioSource source) => Calls.Add("release " + source.SceneObject.Name);
        public void SetListening(bool listening) { }
        public void Shutdown() { }

        public void Update()
        {
            Calls.Add("update");
            if (FailUpdate) throw new InvalidOperationException("the sound card went away");
        }
    }

    [Fact]
    public void Each_step_updates_the_device_once_after_sources_destroyed_in_the_frame_are_released()
    {
        var device = new NotingDevice();
        using var t = new TestEngine(audio: device);
        AudioSource source = new SceneObject("Voice").Add<AudioSource>();
        source.Clip = AudioClip.FromSamples("beep", new short[800], 1, 8000);
        source.Play();
        t.Step();
        Assert.Equal(["play Voice", "update"], device.Calls);

        var killer = new SceneObject("Killer").Add<FrameHook>();
        // The hook also runs in the later frames and asks again to destroy an object already gone;
        // the count below shows that this brings no second release.
        killer.OnEachFrame = () => source.SceneObject.Destroy();
        t.Step();
        Assert.Equal(["play Voice", "update", "release Voice", "update"], device.Calls);
        t.Step(frames: 2);
        // Four calls noted so far, plus one update for each of the two frames.
        Assert.Equal(4 + 2, device.Calls.Count);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_failing_update_is_reported_and_the_next_frame_still_runs()
    {
        var device = new NotingDevice { FailUpdate = true };
        using var t = new TestEngine(audio: device);
        // Two frames must give two errors: a device that failed once is still updated in the next
        // frame.
        t.Step(frames: 2);
        Assert.Equal(2, t.Errors.Count);
        Assert.All(t.Errors, e => Assert.Equal("the sound card went away", e.Message));
        Assert.Contains(t.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("The audio device's frame update", StringComparison.Ordinal));
        Assert.Equal(2, t.Engine.Clock.FrameCount);
    }

    private sealed class FrameHook : Component
    {
        public Action? OnEachFrame;

        protected override void OnFrame() => OnEachFrame?.Invoke();
    }
}
