/*
 * Writes sound files into a test engine's content, loads them through its asset store by a path
 * without extension, and checks the clips that come back. One test also plays such a clip on a
 * source while stepping the engine by hand. Broken files go through both the direct and the
 * asynchronous load, which must report the same asset. xunit builds a new instance for each test
 * case, so each one starts with its own engine.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Audio;

/// <summary>Clips as the game gets them: from files of the asset store, played on a source.</summary>
public class AudioAssetTests : IDisposable
{
    private readonly TestEngine m_test = new();

    private AssetStore Assets => m_test.Engine.Assets;

    public void Dispose() => m_test.Dispose();

    [Fact]
    public void Wav_and_ogg_files_load_as_clips_by_asset_path_and_are_cached()
    {
        // 2000 frames at 8000 Hz give the 0.25 s expected below.
        m_test.WriteContent("Music/beep.wav", WavBytes.Silence16(8000, 2000, channels: 1));
        m_test.WriteContent("Music/Tones/tone.OGG", OggBytes.Fixture());

        AudioClip? beep = Assets.Load<AudioClip>("Music/beep");
        AudioClip? tone = Assets.Load<AudioClip>("Music/Tones/tone");

        Assert.NotNull(beep);
        Assert.NotNull(tone);
        Assert.Equal("Music/beep", beep.Path);
        Assert.Equal((1, 8000, 0.25f), (beep.Channels, beep.SampleRate, beep.Length));
        Assert.Equal("Music/Tones/tone", tone.Path);
        Assert.Equal((2, 8000, 6000), (tone.Channels, tone.SampleRate, tone.FrameCount));
        // Assert.Same compares references, so an equal clip loaded a second time would fail.
        Assert.Same(tone, Assets.Load<AudioClip>("Music/Tones/tone"));
        Assert.Equal(12000, tone.GetPcm16().Length);
    }

    [Fact]
    public void A_clip_from_the_store_sounds_for_its_length_on_a_source()
    {
        m_test.WriteContent("Music/tone.ogg", OggBytes.Fixture());
        AudioSource source = new SceneObject("speaker").Add<AudioSource>();
        source.Clip = Assets.Load<AudioClip>("Music/tone");

        // The fixture holds 6000 frames at 8000 Hz, 0.75 s: it still sounds after 0.5 s and is
        // over after 0.25 s more.
        source.Play();
        m_test.Step(0.5f);
        Assert.True(source.IsPlaying);
        m_test.Step(0.25f);

        Assert.False(source.IsPlaying);
        Assert.Equal("Music/tone", ((HeadlessAudioDevice)m_test.Engine.Audio.Device).Started.Single().Clip.Path);
    }

    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "Music/broken.ogg", OggBytes.WithLastGranule(OggBytes.Fixture(), -1)[..3000] },
        { "Music/broken.wav", new WavBytes().Format(WavBytes.Pcm, 9, 8000, 16).Data(new byte[18]).Build() },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_sound_file_fails_its_load_with_the_audio_error_naming_the_asset(string file, byte[] bytes)
    {
        m_test.WriteContent(file, bytes);

        var e = Assert.Throws<AudioFormatException>(() => Assets.Load<AudioClip>("Music/broken"));
        AssetRequest<AudioClip> request = Assets.LoadAsync<AudioClip>("Music/broken");
        // The request is read only after its worker has ended and the engine has stepped once. Its
        // fault is kept in Error and not thrown here.
        request.WaitForWorker();
        m_test.Step();

        Assert.Equal("Music/broken", e.AssetPath);
        Assert.Contains("'Music/broken'", e.Message);
        Assert.Equal("Music/broken", Assert.IsType<AudioFormatException>(request.Error).AssetPath);
        Assert.Null(request.Asset);
    }
}
