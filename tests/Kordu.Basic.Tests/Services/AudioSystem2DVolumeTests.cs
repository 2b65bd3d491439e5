using System.Buffers.Binary;

namespace Kordu.Basic.Tests.Services;

/// <summary>
/// The two volume buses of the sound channels: music (the background and numbered channel 0) and effects
/// (numbered channel 1 and the shot channel), each under the overall volume, as the device is given them.
/// </summary>
public sealed class AudioSystem2DVolumeTests
{
    private static TestEngine NewEngine()
    {
        var t = new TestEngine(failFast: true);
        t.Engine.Modules.Override(PATHCONST.PATH_ASSEMBLY_BUSINESS);
        t.WriteContent("Music/Long.wav", Wav(10f));
        return t;
    }

    private static HeadlessAudioDevice Device(TestEngine t) => (HeadlessAudioDevice)t.Engine.Audio.Device;

    /// <summary>A silent mono 16-bit WAV file of 1000 frames a second.</summary>
    private static byte[] Wav(float seconds)
    {
        const int rate = 1000;
        int frames = (int)(seconds * rate);
        var b = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(b.Length - 8));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)(frames * 2));
        return b;
    }

    /// <summary>Plays the long clip on every channel: background, numbered 0 and 1, shot.</summary>
    private static void PlayEverywhere()
    {
        AudioSystem2D.PlayBackground("Music/Long");
        AudioSystem2D.PlayNormal("Music/Long", 0);
        AudioSystem2D.PlayNormal("Music/Long", 1);
        AudioSystem2D.PlayShot("Music/Long");
    }

    /// <summary>The volume the device holds for each channel now: background, numbered 0, numbered 1, shot.</summary>
    private static float[] AtDevice(TestEngine t)
    {
        (IReadOnlyList<AudioSource>? normal, AudioSource? shot, AudioSource? background) = AudioSystem2D.Sources;
        AudioSource[] sources = [background!, normal![0], normal[1], shot!];
        return sources.Select(s => MathF.Round(Device(t).SettingsOf(s)!.Value.Volume, 4)).ToArray();
    }

    public static TheoryData<float, float, float, float[]> Levels => new()
    {
        // overall, music, effects -> background, channel 0, channel 1, shot
        { 1f, 1f, 1f, [1f, 1f, 1f, 1f] },
        { 1f, 0.3f, 0.8f, [0.3f, 0.3f, 0.8f, 0.8f] },
        { 0.5f, 0.6f, 1f, [0.3f, 0.3f, 0.5f, 0.5f] },
        { 0f, 1f, 1f, [0f, 0f, 0f, 0f] },
        { 1f, 0f, 0.4f, [0f, 0f, 0.4f, 0.4f] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_channel_plays_at_its_bus_volume_times_the_overall_volume_and_follows_a_change_at_once(
        float overall, float music, float effects, float[] expected)
    {
        using TestEngine t = NewEngine();
        PlayEverywhere();
        Assert.Equal([1f, 1f, 1f, 1f], AtDevice(t));

        UserData data = UserSystem.UserData!;
        (data.SoundVolume, data.MusicVolume, data.EffectsVolume) = (overall, music, effects);
        AudioSystem2D.ApplyVolumes();

        // what plays follows, and keeps playing
        Assert.Equal(expected, AtDevice(t));
        Assert.True(Device(t).IsClipPlaying(AudioSystem2D.Sources.Background!));
        Assert.Equal(1, Device(t).OneShotCount(AudioSystem2D.Sources.Shot!));
        // a new start is given the same volumes
        int before = Device(t).Started.Count;
        PlayEverywhere();
        Assert.Equal(expected, Device(t).Started.Skip(before).Select(static s => MathF.Round(s.Settings.Volume, 4)));
    }

    [Fact]
    public void Sources_are_made_at_the_volumes_of_the_record_and_so_are_those_made_again_on_a_new_root_object()
    {
        using TestEngine t = NewEngine();
        UserData data = UserSystem.UserData!;
        (data.MusicVolume, data.EffectsVolume) = (0.2f, 0.7f);

        PlayEverywhere();
        Assert.Equal([0.2f, 0.2f, 0.7f, 0.7f], AtDevice(t));

        GameManager.Instance.SceneObject.Destroy();
        data.MusicVolume = 0.9f;
        _ = GameManager.Instance; // a new root object: every channel gets a new source
        PlayEverywhere();
        Assert.Equal([0.9f, 0.9f, 0.7f, 0.7f], AtDevice(t));
    }

    [Fact]
    public void Without_a_record_every_channel_is_at_full_volume_and_values_outside_the_range_are_held_to_it()
    {
        using TestEngine t = NewEngine();
        PlayEverywhere();
        UserSystem.UserData = null;
        AudioSystem2D.ApplyVolumes();
        Assert.Equal([1f, 1f, 1f, 1f], AtDevice(t));

        // a record made in code (not read from a file) is held to what a source takes, and a volume that is no number counts as full
        UserSystem.UserData = new UserData { SoundVolume = 2f, MusicVolume = float.NaN, EffectsVolume = -1f };
        AudioSystem2D.ApplyVolumes();
        Assert.Equal([1f, 1f, 0f, 0f], AtDevice(t));
    }

    [Fact]
    public void Applying_the_volumes_before_the_first_sound_makes_no_root_object_and_no_source()
    {
        using TestEngine t = NewEngine();
        UserSystem.UserData!.MusicVolume = 0.5f;

        AudioSystem2D.ApplyVolumes();

        Assert.False(GameManager.IsAlive);
        Assert.Equal(0, Device(t).SourceCount);
    }

    [Fact]
    public void After_a_clear_applying_the_volumes_does_nothing()
    {
        using TestEngine t = NewEngine();
        PlayEverywhere();
        AudioSystem2D.Clear();
        UserSystem.UserData!.MusicVolume = 0.5f;

        AudioSystem2D.ApplyVolumes();

        Assert.Null(AudioSystem2D.Sources.Normal);
    }
}
