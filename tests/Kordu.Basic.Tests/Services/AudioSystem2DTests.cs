/*
 * Tests the static 2D audio service, with its two numbered channels, a shot channel and a looping
 * background, against a headless device that records what was started while time moves by Step.
 * The service's state is static but belongs to the current engine, so each test starts by making
 * one through NewEngine or WithClips. The four sources sit on the root object of GameManager and
 * go with it, while the clips cached by path outlast it. The helpers Normal, Shot and Background
 * ask the service anew on each use, so a test that needs a source after Clear must take it
 * beforehand.
 */
using System.Buffers.Binary;

namespace Kordu.Basic.Tests.Services;

public sealed class AudioSystem2DTests
{
    // the root object discovers the game layer's managers on its first frame; an empty table keeps that quiet
    private static TestEngine NewEngine(bool failFast = true)
    {
        var t = new TestEngine(failFast: failFast);
        t.Engine.Modules.Override(PATHCONST.PATH_ASSEMBLY_BUSINESS);
        return t;
    }

    /// <summary>
    /// The cast holds only while the test engine runs on the headless device; it opens up the
    /// record of starts.
    /// </summary>
    private static HeadlessAudioDevice Device(TestEngine t) => (HeadlessAudioDevice)t.Engine.Audio.Device;

    /// <summary>A silent mono 16-bit WAV file of 1000 frames a second, so lengths are exact.</summary>
    private static byte[] Wav(float seconds)
    {
        // One frame is one millisecond, so half a second is exactly 500 frames.
        const int rate = 1000;
        int frames = (int)(seconds * rate);
        // A header of 44 bytes, then two bytes a frame. The samples are not written, because the
        // zeros of a new array are silence.
        var b = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(b);
        // The size in the header leaves out its own first 8 bytes: one second is 2044 bytes in all
        // and 2036 here.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(b.Length - 8));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // Length of the format block that follows, up to the data mark at byte 36.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1); // integer PCM
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes a second: one channel of two bytes a frame. It must agree with the rate, the frame
        // size and the sample width written around it.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        // The size of the samples alone, without the header.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)(frames * 2));
        return b;
    }

    private static TestEngine WithClips(params (string Path, float Seconds)[] clips)
    {
        TestEngine t = NewEngine();
        // The files get the extension here, while the play calls name the path without it.
        foreach ((string path, float seconds) in clips) t.WriteContent(path + ".wav", Wav(seconds));
        return t;
    }

    private static AudioSource Normal(int i) => AudioSystem2D.Sources.Normal![i];
    private static AudioSource Shot => AudioSystem2D.Sources.Shot!;
    private static AudioSource Background => AudioSystem2D.Sources.Background!;

    /// <summary>
    /// Texts of the logged error lines, in order. The tests check t.Errors apart from these.
    /// </summary>
    private static List<string> ErrorLines(TestEngine t) =>
        t.Lines.Where(static l => l.Level == LogLevel.Error).Select(static l => l.Text).ToList();

    [Fact]
    public void The_first_call_creates_the_root_object_and_four_sources_on_it_with_their_settings()
    {
        using TestEngine t = NewEngine();
        // Making the engine alone does not create the root object, so what follows is the work of
        // the first call.
        Assert.False(GameManager.IsAlive);

        // Even a stop with nothing to stop sets up the sources.
        AudioSystem2D.StopPlayBackground();

        Assert.True(GameManager.IsAlive);
        SceneObject root = GameManager.Instance.SceneObject;
        AudioSource[] onRoot = root.GetAll<AudioSource>();
        // The order on the object is the order of creation, and the loop flags below are matched
        // to it by position.
        Assert.Equal([Normal(0), Normal(1), Shot, Background], onRoot);
        Assert.Equal(2, AudioSystem2D.Sources.Normal!.Count);
        // numbered and shot do not loop, the background does; all at full volume, fully 2D
        Assert.Equal([false, false, false, true], onRoot.Select(static s => s.Loop));
        Assert.All(onRoot, static s => Assert.Equal((1f, 0f), (s.Volume, s.SpatialBlend)));

        // created once: later calls add none
        AudioSystem2D.PlayShot("Music/none");
        AudioSystem2D.StopNormal(1);
        // Four remain after a shot of a missing clip and a stop, so neither call made a source
        // again.
        Assert.Equal(4, root.GetAll<AudioSource>().Length);
    }

    [Fact]
    public void A_new_play_on_a_numbered_channel_replaces_what_it_played_and_leaves_the_other_channel_alone()
    {
        using TestEngine t = WithClips(("Music/a", 2f), ("Music/b", 2f), ("Music/c", 2f));
        // Channel 1 starts at time 0 with a clip of 2 s, which gives a sound that must end on its
        // own time.
        AudioSystem2D.PlayNormal("Music/c", 1);
        AudioSystem2D.PlayNormal("Music/a", 0);
        t.Step(0.5f);

        AudioSystem2D.PlayNormal("Music/b", 0);

        HeadlessAudioDevice device = Device(t);
        // The latest start on the device is the clip now held by channel 0.
        Assert.Same(device.Started[^1].Clip, Normal(0).Clip);
        Assert.Equal("Music/b", Normal(0).Clip!.Path);
        Assert.True(device.IsClipPlaying(Normal(0)));
        Assert.True(device.IsClipPlaying(Normal(1)));
        Assert.Equal("Music/c", Normal(1).Clip!.Path);
        // b started half a second later than a: it still sounds when a would have ended
        t.Step(1.75f);
        // The time is now 0.5 + 1.75 = 2.25 s. The clip b has run 1.75 of its 2 s, while c on the
        // other channel ended at 2 s.
        Assert.True(Normal(0).IsPlaying);
        Assert.False(Normal(1).IsPlaying);

        AudioSystem2D.StopNormal(0);
        Assert.False(Normal(0).IsPlaying);
    }

    [Fact]
    public void Shots_overlap_and_the_background_loops_and_restarts_from_its_beginning()
    {
        using TestEngine t = WithClips(("Music/shot", 1f), ("Music/bg", 1f));
        HeadlessAudioDevice device = Device(t);

        AudioSystem2D.PlayShot("Music/shot");
        t.Step(0.5f);
        AudioSystem2D.PlayShot("Music/shot");
        // Both shots sound on the one source, unlike on a numbered channel, where a new play
        // replaces the old.
        Assert.Equal(2, device.OneShotCount(Shot));
        t.Step(0.75f); // the first shot is over, the second still sounds
        // At 1.25 s the shot from time 0 ended at 1 s, and the one from 0.5 s runs until 1.5 s.
        Assert.Equal(1, device.OneShotCount(Shot));

        AudioSystem2D.PlayBackground("Music/bg");
        t.Step(0.5f);
        AudioSystem2D.PlayBackground("Music/bg");
        // Starts of all channels share one list, so the two shots have to be filtered out.
        HeadlessAudioStart[] bgStarts = device.Started.Where(s => s.Source == Background).ToArray();
        Assert.Equal(2, bgStarts.Length);
        // The second call at half the clip's length makes a new start, so a running background is
        // not simply left alone.
        Assert.Equal(bgStarts[0].Time + 0.5, bgStarts[1].Time, 3);
        Assert.True(bgStarts[1].Settings.Loop);
        // At least the whole length of the clip passes after the restart, so only looping keeps it
        // sounding.
        t.Step(1f, frames: 3);
        Assert.True(Background.IsPlaying);

        AudioSystem2D.StopPlayBackground();
        Assert.False(Background.IsPlaying);
        AudioSystem2D.StopPlayBackground(); // silent already: nothing happens
        Assert.Empty(t.Errors);
    }

    public static TheoryData<string, int> OutOfRange => new()
    {
        { "at the count", 2 },
        { "beyond it", 7 },
        { "negative", -1 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_channel_index_out_of_range_fails_and_changes_no_channel(string _, int index)
    {
        using TestEngine t = WithClips(("Music/a", 5f));
        // A sound is already running on channel 0, to show that the failing calls leave it alone.
        AudioSystem2D.PlayNormal("Music/a", 0);
        int starts = Device(t).Started.Count;

        var play = Assert.Throws<IndexOutOfRangeException>(() => AudioSystem2D.PlayNormal("Music/a", index));
        var stop = Assert.Throws<IndexOutOfRangeException>(() => AudioSystem2D.StopNormal(index));

        // Two kinds of failure: an index at or above the count of 2 gives a fixed text and a log
        // line, while a negative one gives a message with the index and logs nothing.
        if (index >= 2)
        {
            // Both calls threw, yet there is a single line in the log.
            Assert.Equal(["PlayAudioNormal() error!"], ErrorLines(t));
            Assert.StartsWith("PlayAudioNormal() error!", play.Message);
            Assert.Equal("PlayAudioNormal() error!", stop.Message);
        }
        else
        {
            Assert.Empty(ErrorLines(t));
            Assert.Contains("index=-1", play.Message);
            Assert.Contains("number=-1", stop.Message);
        }
        Assert.Equal(starts, Device(t).Started.Count);
        Assert.True(Normal(0).IsPlaying);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_path_plays_nothing_and_reports_nothing_whatever_the_index(string? path)
    {
        using TestEngine t = NewEngine();
        // Neither 5 nor -3 is a valid channel, so no exception here means that the path is looked
        // at before the index.
        AudioSystem2D.PlayNormal(path, 5);
        AudioSystem2D.PlayNormal(path, -3);
        AudioSystem2D.PlayShot(path);
        AudioSystem2D.PlayBackground(path);

        Assert.Empty(Device(t).Started);
        Assert.Empty(t.Lines);
    }

    [Fact]
    public void A_missing_clip_is_asked_for_once_and_plays_nothing_until_the_service_is_cleared()
    {
        using TestEngine t = NewEngine();
        // The first lookup finds no file and leaves an empty entry in the cache under this path.
        AudioSystem2D.PlayNormal("Music/late", 0);
        Assert.False(Normal(0).IsPlaying);
        Assert.Null(Normal(0).Clip);

        // the file appears afterwards: the empty entry of the first lookup is kept, so nothing is loaded
        t.WriteContent("Music/late.wav", Wav(1f));
        // The later calls use other channels on purpose: the empty entry is shared by the whole
        // service, not kept for each channel.
        AudioSystem2D.PlayNormal("Music/late", 1);
        AudioSystem2D.PlayShot("Music/late");
        AudioSystem2D.PlayBackground("Music/late");

        Assert.Empty(Device(t).Started);
        // A file that is missing is not logged, unlike one that is there but cannot be read.
        Assert.Empty(t.Lines);
    }

    [Fact]
    public void A_clip_that_does_not_load_is_two_error_lines_once_and_then_served_empty_from_the_cache()
    {
        using TestEngine t = NewEngine();
        // Four bytes are too short to hold even a WAV header, so the file is found but fails to
        // load.
        t.WriteContent("Music/broken.wav", [1, 2, 3, 4]);

        AudioSystem2D.PlayShot("Music/broken");
        List<string> first = ErrorLines(t);
        AudioSystem2D.PlayShot("Music/broken");
        AudioSystem2D.PlayNormal("Music/broken", 0);

        Assert.Equal(2, first.Count);
        Assert.Equal("LoadAsset() is error! assetPath = Music/broken", first[0]);
        Assert.Contains("Music/broken", first[1]);
        // The list is unchanged after two more plays, on two channels, so the load was not tried
        // again.
        Assert.Equal(first, ErrorLines(t));
        Assert.Empty(Device(t).Started);
    }

    [Fact]
    public void A_clip_is_loaded_once_per_path_and_the_same_clip_is_served_to_every_channel()
    {
        using TestEngine t = WithClips(("Music/a", 1f));
        AudioSystem2D.PlayNormal("Music/a", 0);
        // the file goes away: a second load would find nothing
        File.Delete(Path.Combine(t.ContentRoot, "Music", "a.wav"));
        AudioSystem2D.PlayNormal("Music/a", 1);
        AudioSystem2D.PlayShot("Music/a");

        // Three starts, two of them made after the file was deleted, so those came from the cache.
        Assert.Equal(3, Device(t).Started.Count);
        Assert.All(Device(t).Started, s => Assert.Same(Normal(0).Clip, s.Clip));
    }

    [Fact]
    public void Sound_goes_on_through_a_scene_switch()
    {
        using TestEngine t = WithClips(("Music/bg", 1f), ("Music/a", 3f));
        t.Engine.Scenes.Add("One", static _ => new SceneObject("Thing"));
        t.Engine.Scenes.Add("Two", static _ => new SceneObject("Other"));
        t.Engine.Scenes.Load("One");
        t.Step();
        AudioSystem2D.PlayBackground("Music/bg");
        AudioSystem2D.PlayNormal("Music/a", 1);

        t.Engine.Scenes.Load("Two");
        t.Step(0.5f, frames: 4);

        // The background clip lasts only 1 s and goes on by looping; the numbered clip of 3 s is
        // longer than the steps taken.
        Assert.True(Background.IsPlaying);
        Assert.True(Normal(1).IsPlaying);
        // The root object came through the switch with its four sources and was given no further
        // ones.
        Assert.Equal(4, GameManager.Instance.SceneObject.GetAll<AudioSource>().Length);
    }

    /// <summary>
    /// These names drive the theory data and the loops over channels, and the three switches below
    /// must know them.
    /// </summary>
    private static readonly string[] ChannelNames = ["numbered 0", "numbered 1", "shot", "background"];

    public static TheoryData<string> Channels => new(ChannelNames);

    /// <summary>
    /// An unknown name falls through to the background here and in PlayOn, so a misspelt channel
    /// does not fail by itself.
    /// </summary>
    private static AudioSource SourceOf(string channel) => channel switch
    {
        "numbered 0" => Normal(0),
        "numbered 1" => Normal(1),
        "shot" => Shot,
        _ => Background,
    };

    private static void PlayOn(string channel, string path)
    {
        switch (channel)
        {
            case "numbered 0": AudioSystem2D.PlayNormal(path, 0); break;
            case "numbered 1": AudioSystem2D.PlayNormal(path, 1); break;
            case "shot": AudioSystem2D.PlayShot(path); break;
            default: AudioSystem2D.PlayBackground(path); break;
        }
    }

    /// <summary>
    /// The shot channel has no case, so for it this does nothing.
    /// </summary>
    private static void StopOn(string channel)
    {
        switch (channel)
        {
            case "numbered 0": AudioSystem2D.StopNormal(0); break;
            case "numbered 1": AudioSystem2D.StopNormal(1); break;
            case "background": AudioSystem2D.StopPlayBackground(); break;
        }
    }

    /// <summary>A source removed by other code is a dead reference: touching it would throw.</summary>
    [Theory]
    [MemberData(nameof(Channels))]
    public void A_source_destroyed_from_outside_is_skipped_quietly_and_the_other_channels_play_on(string channel)
    {
        using TestEngine t = WithClips(("Music/a", 1f));
        // Nothing has been played yet, so asking for the source is what creates the root object
        // and its sources.
        AudioSource dead = SourceOf(channel);
        dead.Destroy();
        int before = Device(t).Started.Count;

        PlayOn(channel, "Music/a");
        StopOn(channel);

        // The play on the dead source neither started a sound nor threw, and the stop stayed quiet
        // as well.
        Assert.Equal(before, Device(t).Started.Count);
        Assert.Empty(t.Errors);
        Assert.Empty(ErrorLines(t));
        // nothing makes a new source while the root object lives
        Assert.Same(dead, SourceOf(channel));
        foreach (string other in ChannelNames.Where(c => c != channel))
        {
            PlayOn(other, "Music/a");
            Assert.True(SourceOf(other).IsPlaying, other);
        }
    }

    [Fact]
    public void A_destroyed_root_object_silences_every_channel_until_a_new_root_object_gets_new_sources()
    {
        using TestEngine t = WithClips(("Music/a", 1f));
        t.WriteContent("Music/b.wav", [9, 9, 9]); // broken: its lines show whether it is loaded again
        AudioSystem2D.PlayNormal("Music/a", 0);
        AudioSystem2D.PlayShot("Music/b");
        // Taken after the broken clip has logged its lines, so a second attempt to load it would
        // raise the count.
        int lines = ErrorLines(t).Count;
        GameManager old = GameManager.Instance;
        old.SceneObject.Destroy();

        foreach (string channel in ChannelNames)
        {
            PlayOn(channel, "Music/a");
            StopOn(channel);
        }
        // None of the plays and stops brought the root object back; reading Instance below does.
        Assert.False(GameManager.IsAlive);
        Assert.Empty(t.Errors);
        Assert.Single(Device(t).Started); // only the play before the root object went

        GameManager root = GameManager.Instance;
        Assert.NotSame(old, root);
        // The service now hands out the sources of the new object, in the same order and with the
        // same loop flags as the first time.
        Assert.Equal([Normal(0), Normal(1), Shot, Background], root.SceneObject.GetAll<AudioSource>());
        Assert.Equal([false, false, false, true], root.SceneObject.GetAll<AudioSource>().Select(static s => s.Loop));
        foreach (string channel in ChannelNames)
        {
            PlayOn(channel, "Music/a");
            Assert.True(SourceOf(channel).IsPlaying, channel);
        }
        AudioSystem2D.PlayShot("Music/b");
        // The broken clip logged nothing new, so its empty entry was still there for the new
        // sources.
        Assert.Equal(lines, ErrorLines(t).Count); // the cache outlived the root object
    }

    [Fact]
    public void Clear_stops_and_removes_every_source_keeps_the_root_object_and_later_plays_do_nothing()
    {
        using TestEngine t = WithClips(("Music/a", 5f));
        AudioSystem2D.PlayNormal("Music/a", 0);
        AudioSystem2D.PlayNormal("Music/a", 1);
        AudioSystem2D.PlayShot("Music/a");
        AudioSystem2D.PlayBackground("Music/a");
        // The references are taken before Clear, because afterwards the service returns null for
        // its sources.
        AudioSource[] sources = [Normal(0), Normal(1), Shot, Background];
        HeadlessAudioDevice device = Device(t);

        AudioSystem2D.Clear();

        Assert.All(sources, s => Assert.True(s.IsDestroyed));
        // Being destroyed is not enough: the device must have let go of the sources too.
        Assert.All(sources, s => Assert.False(device.Holds(s)));
        Assert.True(GameManager.IsAlive);
        // Only the sources are removed; the object that carried them lives on.
        Assert.Empty(GameManager.Instance.SceneObject.GetAll<AudioSource>());
        Assert.Equal((null, null, null), AudioSystem2D.Sources);

        int starts = device.Started.Count;
        AudioSystem2D.PlayShot("Music/a");
        AudioSystem2D.PlayBackground("Music/a");
        AudioSystem2D.PlayNormal("Music/a", 1);
        AudioSystem2D.StopNormal(0);
        AudioSystem2D.StopPlayBackground();
        // A second Clear with nothing left must pass quietly as well.
        AudioSystem2D.Clear();
        Assert.Equal(starts, device.Started.Count);
        // the channel count still guards the index
        Assert.Throws<IndexOutOfRangeException>(() => AudioSystem2D.PlayNormal("Music/a", 2));

        // a later root object gets no sources either
        GameManager.Instance.SceneObject.Destroy();
        // Reading Instance makes a new root object after the destroy. In the test of the destroyed
        // root object this brought new sources; after Clear it does not.
        Assert.Empty(GameManager.Instance.SceneObject.GetAll<AudioSource>());
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Each_engine_is_a_fresh_process_with_sources_of_its_own()
    {
        using TestEngine first = WithClips(("Music/a", 1f));
        AudioSystem2D.PlayNormal("Music/a", 0);
        AudioSource firstSource = Normal(0);

        using TestEngine second = NewEngine();
        // The first engine is not yet disposed, but the static service already answers for the
        // second one.
        Assert.NotSame(firstSource, Normal(0));
        Assert.Same(second.Engine, Normal(0).Engine);
        AudioSystem2D.PlayNormal("Music/a", 0); // a path of the first engine's content only
        // A clip cache carried over from the first engine would have served this path and started
        // a sound.
        Assert.Empty(Device(second).Started);
    }
}
