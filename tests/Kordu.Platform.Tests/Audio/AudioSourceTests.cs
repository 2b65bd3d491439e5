/*
 * Plays clips on audio sources and moves the engine's time by hand with Step, so that starts, ends
 * and overlaps fall on exact moments. Results are read from the source and from the headless
 * device, which logs each start with its time, settings and volume scale. A source has at most one
 * main clip, replaced by Play, and any number of one-shots beside it. Later tests cover settings,
 * then destroying, deactivating and shutting down.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    private readonly TestEngine m_test = new();

    private HeadlessAudioDevice Device => (HeadlessAudioDevice)m_test.Engine.Audio.Device;

    public void Dispose() => m_test.Dispose();

    // 1000 frames a second, so lengths are exact binary fractions and steps of 0.25 s land on them
    private static AudioClip Clip(float seconds, string name = "clip") =>
        AudioClip.FromSamples(name, new short[(int)(seconds * 1000)], channels: 1, sampleRate: 1000);

    private AudioSource NewSource(string name = "speaker") => new SceneObject(name).Add<AudioSource>();

    /// <summary>
    /// A scale of 0 stops scaled time and 4 runs it fourfold, yet the 1.5 s clip must end after 1.5
    /// s of steps in each case.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(4f)]
    public void A_clip_sounds_for_its_length_in_real_time_whatever_the_time_scale(float timeScale)
    {
        m_test.Engine.Clock.TimeScale = timeScale;
        m_test.Step(0.25f); // the start is not at time 0
        AudioSource source = NewSource();
        source.Clip = Clip(1.5f);

        source.Play();
        Assert.True(source.IsPlaying);
        m_test.Step(0.25f, frames: 5); // 1.25 s after the start
        Assert.True(source.IsPlaying);
        m_test.Step(0.25f); // 1.5 s: over
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped()
    {
        AudioSource source = NewSource();
        source.Clip = Clip(0.5f);
        source.Loop = true;

        source.Play();
        // 40 steps of 0.25 s are 10 s, or 20 passes of the clip.
        m_test.Step(0.25f, frames: 40);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Switching_looping_off_lets_the_current_pass_finish()
    {
        // started at 0.25 s with a clip of 0.75 s, so a pass counted from 0 or in whole seconds ends elsewhere
        m_test.Step(0.25f);
        AudioSource source = NewSource();
        source.Clip = Clip(0.75f);
        source.Loop = true;
        source.Play();
        m_test.Step(0.25f, frames: 7); // 2 s: in the third pass, from 1.75 s to 2.5 s

        // Passes run from 0.25, 1.0 and 1.75 s. The end must come from the pass now sounding, at
        // 2.5 s: counting from the first start would end the clip at once, and counting a full
        // length from this moment would end it at 2.75 s.
        source.Loop = false;
        Assert.True(source.IsPlaying);
        m_test.Step(0.25f); // 2.25 s
        Assert.True(source.IsPlaying);
        m_test.Step(0.25f); // 2.5 s: the third pass ends
        Assert.False(source.IsPlaying);

        source.Loop = true; // a clip that has run out does not come back
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_again_restarts_the_clip_from_its_beginning()
    {
        AudioSource source = NewSource();
        source.Clip = Clip(1f);
        source.Play();
        m_test.Step(0.75f);

        source.Play();
        m_test.Step(0.75f); // 1.5 s after the first start, 0.75 s after the second
        Assert.True(source.IsPlaying);
        m_test.Step(0.25f);
        Assert.False(source.IsPlaying);
        // The restart is a new entry in the log, at 0.75 s. The times can be compared exactly
        // because they are binary fractions.
        Assert.Equal([0.0, 0.75], Device.Started.Select(s => s.Time));
    }

    [Fact]
    public void Play_replaces_the_clip_with_another()
    {
        AudioSource source = NewSource();
        AudioClip longClip = Clip(10f, "long"), shortClip = Clip(0.5f, "short");
        source.Clip = longClip;
        source.Play();

        source.Clip = shortClip;
        Assert.True(source.IsPlaying); // changing the clip alone touches nothing that sounds
        source.Play();
        m_test.Step(0.5f);
        // The long clip would have 9.5 s left, so silence here shows that the second Play ended
        // it.
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_with_no_clip_stops_and_plays_nothing()
    {
        AudioSource source = NewSource();
        source.Play();
        Assert.False(source.IsPlaying);

        source.Clip = Clip(2f);
        source.Play();
        source.Clip = null;
        // Play with a null clip still ends what sounds: the 2 s clip started above has not run
        // out, as no time has passed.
        source.Play();
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The main clip sounds from 0 to 0.5 s, the first shot from 0 to 1 s and the second from 0.5
    /// to 1.5 s. The checks fall at 0.5, 1 and 1.5 s, where one of them ends each time.
    /// </summary>
    [Fact]
    public void One_shots_overlap_each_other_and_the_clip_and_expire_one_by_one()
    {
        AudioSource source = NewSource();
        source.Clip = Clip(0.5f);
        AudioClip shot = Clip(1f, "shot");

        source.Play();
        source.PlayOneShot(shot);
        m_test.Step(0.5f);
        source.PlayOneShot(shot, 0.5f);
        Assert.Equal(2, Device.OneShotCount(source));
        Assert.False(Device.IsClipPlaying(source)); // the clip ran out; one-shots did not stop it early or keep it
        m_test.Step(0.5f); // the first shot is over
        Assert.Equal(1, Device.OneShotCount(source));
        // Only a one-shot is left, and that is enough for the source to count as playing.
        Assert.True(source.IsPlaying);
        m_test.Step(0.5f);
        Assert.Equal(0, Device.OneShotCount(source));
        Assert.False(source.IsPlaying);
        // The main clip is logged with a scale of 1, as is a one-shot given none.
        Assert.Equal([1f, 1f, 0.5f], Device.Started.Select(s => s.VolumeScale));
    }

    [Fact]
    public void Play_keeps_one_shots_and_stop_ends_them_all()
    {
        AudioSource source = NewSource();
        source.Clip = Clip(5f);
        source.PlayOneShot(Clip(5f, "shot"));
        source.PlayOneShot(Clip(5f, "shot"));

        // Play replaces only the main clip, whereas Stop also ends the one-shots.
        source.Play();
        Assert.Equal(2, Device.OneShotCount(source));
        source.Stop();
        Assert.Equal(0, Device.OneShotCount(source));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_with_no_clip_plays_nothing()
    {
        AudioSource source = NewSource();

        source.PlayOneShot(null);

        Assert.False(source.IsPlaying);
        Assert.Empty(Device.Started);
    }

    [Fact]
    public void Settings_reach_the_device_at_the_start_and_while_sounding()
    {
        AudioSource source = NewSource();
        source.Clip = Clip(1f);
        source.Loop = true;
        source.Volume = 0.4f;
        source.SpatialBlend = 0.25f;

        source.Play();
        // The log entry holds the settings at the start; SettingsOf below gives the current ones.
        Assert.Equal(new AudioSettings(true, 0.4f, 0.25f), Device.Started.Single().Settings);

        source.Volume = 0.1f;
        source.SpatialBlend = 1f;
        Assert.Equal(new AudioSettings(true, 0.1f, 1f), Device.SettingsOf(source));
    }

    /// <summary>
    /// Each expected value changes one setting and leaves the others at their defaults: no loop,
    /// volume 1, blend 0.
    /// </summary>
    private static readonly Dictionary<string, (Action<AudioSource> Change, AudioSettings Expected)> s_oneSettingAlone = new()
    {
        ["volume"] = (s => s.Volume = 0.3f, new AudioSettings(false, 0.3f, 0f)),
        ["spatial blend"] = (s => s.SpatialBlend = 0.6f, new AudioSettings(false, 1f, 0.6f)),
        ["loop"] = (s => s.Loop = true, new AudioSettings(true, 1f, 0f)),
    };

    // rows by name, so that each is a test case of its own (a delegate is not serializable)
    public static TheoryData<string> OneSettingAlone => [.. s_oneSettingAlone.Keys];

    /// <summary>
    /// The test above changes volume and blend together, so a setter that failed to forward its
    /// value could be covered by the next one. Here each setter has to reach the device by itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneSettingAlone))]
    public void A_change_of_one_setting_alone_reaches_the_device_while_sounding(string name)
    {
        (Action<AudioSource> change, AudioSettings expected) = s_oneSettingAlone[name];
        AudioSource source = NewSource();
        source.Clip = Clip(5f);
        source.Play();

        change(source);

        Assert.True(expected == Device.SettingsOf(source), $"{name}: {Device.SettingsOf(source)}");
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(7f, 1f)]
    public void Volume_and_blend_are_clamped_to_0_to_1(float given, float kept)
    {
        AudioSource source = NewSource();

        source.Volume = given;
        source.SpatialBlend = given;

        Assert.Equal(kept, source.Volume);
        Assert.Equal(kept, source.SpatialBlend);
    }

    /// <summary>
    /// NaN needs a check of its own, because comparisons with it are false and clamping would let
    /// it through.
    /// </summary>
    [Fact]
    public void Not_a_number_is_refused_for_volume_blend_and_scale()
    {
        AudioSource source = NewSource();

        Assert.Throws<ArgumentOutOfRangeException>(() => source.Volume = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.SpatialBlend = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.PlayOneShot(Clip(1f), float.NaN));
    }

    [Fact]
    public void New_sources_are_2d_at_full_volume_without_looping()
    {
        // Settings can be read before anything has been played or given a clip.
        Assert.Equal(new AudioSettings(false, 1f, 0f), NewSource().Settings);
    }

    /// <summary>
    /// One source is destroyed directly and the other through its object, one sounding a clip and
    /// the other a one-shot. Both routes must leave nothing on the device.
    /// </summary>
    [Fact]
    public void Destroying_a_source_or_its_object_releases_it_on_the_device()
    {
        AudioSource a = NewSource("a"), b = NewSource("b");
        a.Clip = b.Clip = Clip(5f);
        a.Play();
        b.PlayOneShot(Clip(5f));
        Assert.Equal(2, Device.SourceCount);

        a.Destroy();
        b.SceneObject.Destroy();

        Assert.Equal(0, Device.SourceCount);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Playing_a_destroyed_source_throws_naming_it_and_stopping_it_does_nothing()
    {
        AudioSource source = NewSource("jukebox");
        source.Clip = Clip(1f);
        source.Destroy();

        var e = Assert.Throws<InvalidOperationException>(source.Play);
        Assert.Contains("jukebox", e.Message);
        Assert.Throws<InvalidOperationException>(() => source.PlayOneShot(Clip(1f)));
        // Stopping must stay harmless after the destroy, unlike both ways of playing.
        source.Stop();
    }

    [Fact]
    public void Deactivating_the_object_or_disabling_the_source_stops_it()
    {
        AudioSource source = NewSource();
        source.Clip = Clip(5f);
        // Looping rules out that the clip has simply run out.
        source.Loop = true;

        source.Play();
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);

        source.SceneObject.SetActive(true);
        // Played again so that disabling also meets a sounding source.
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Unlike a destroyed source, an inactive one does not throw. Each of the two calls logs an
    /// error naming the object, and neither reaches the device.
    /// </summary>
    [Fact]
    public void A_source_on_an_inactive_object_plays_nothing_and_says_so()
    {
        AudioSource source = NewSource("hidden speaker");
        source.Clip = Clip(5f);
        source.SceneObject.SetActive(false);

        source.Play();
        source.PlayOneShot(Clip(5f));

        Assert.False(source.IsPlaying);
        Assert.Empty(Device.Started);
        Assert.Equal(2, m_test.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("hidden speaker")));
    }

    [Fact]
    public void Disposing_the_engine_shuts_the_device_down()
    {
        AudioSource source = NewSource();
        source.Clip = Clip(5f);
        source.Play();

        m_test.Engine.Dispose();

        Assert.True(Device.IsShutDown);
        // The source can still be asked after the engine is gone, and it answers false even though
        // its 5 s clip had not ended.
        Assert.False(source.IsPlaying);
    }
}
