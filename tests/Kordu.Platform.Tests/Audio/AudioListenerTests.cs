/*
 * Follows how audio listeners in the scene switch the audio device between listening and silent.
 * The tests add, disable, deactivate and destroy listeners, and after each change compare the
 * engine's flag with the device's own. No step is run in between, so a change must take effect at
 * once. The last test passes in its own device and checks that it follows the engine's clock.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Audio;

public class AudioListenerTests : IDisposable
{
    private readonly TestEngine m_test = new();

    private HeadlessAudioDevice Device => (HeadlessAudioDevice)m_test.Engine.Audio.Device;

    public void Dispose() => m_test.Dispose();

    /// <summary>
    /// Checks both flags, so the engine and its device cannot drift apart unnoticed.
    /// </summary>
    private void AssertListening(bool expected)
    {
        Assert.Equal(expected, m_test.Engine.Audio.IsListening);
        Assert.Equal(expected, Device.IsListening);
    }

    [Fact]
    public void Without_a_listener_the_device_is_silent()
    {
        AssertListening(false);

        AudioListener ears = new SceneObject("camera").Add<AudioListener>();
        AssertListening(true);

        ears.Enabled = false;
        AssertListening(false);
        ears.Enabled = true;
        AssertListening(true);
        ears.SceneObject.SetActive(false);
        AssertListening(false);
        // Active again before the destroy; otherwise the last check would hold already and prove
        // nothing.
        ears.SceneObject.SetActive(true);
        ears.SceneObject.Destroy();
        AssertListening(false);
    }

    [Fact]
    public void The_device_listens_while_any_listener_is_left()
    {
        AudioListener first = new SceneObject("first").Add<AudioListener>();
        AudioListener second = new SceneObject("second").Add<AudioListener>();

        first.Destroy();
        AssertListening(true);
        // The second listener still exists but is disabled, and so no longer counts.
        second.Enabled = false;
        AssertListening(false);
    }

    [Fact]
    public void A_listener_under_an_inactive_parent_does_not_listen_until_the_parent_is_active()
    {
        var parent = new SceneObject("rig");
        // The parent is inactive before the listener is added, so it must look beyond its own
        // object's state.
        parent.SetActive(false);
        var child = new SceneObject("camera");
        child.Node.SetParent(parent.Node);
        child.Add<AudioListener>();
        AssertListening(false);

        parent.SetActive(true);
        AssertListening(true);
    }

    [Fact]
    public void A_given_device_is_attached_to_the_engine_clock_and_starts_silent()
    {
        var device = new HeadlessAudioDevice();
        using var test = new TestEngine(audio: device);

        Assert.Same(device, test.Engine.Audio.Device);
        Assert.False(device.IsListening);
        test.Step(0.5f);
        Assert.Equal(0.5, device.Now);
    }
}
