/*
 * Tests how RaylibAudioDevice and its VoiceBook turn the plays, stops and settings of an
 * AudioSource into calls on an ISoundOutput. Game builds an engine around the device, the test
 * drives sources and steps the clock, and a fake card records what reached it. The fake card knows
 * nothing of time, so whatever ends by itself in a test ended by the engine's clock or by a call
 * to Finish. Disposing the engine shuts the device down, so checks for leftovers come after the
 * using block. The last two tests use Raylib itself, for the WAV image and for opening the real
 * device.
 */
using System.Runtime.CompilerServices;
using Kordu.Desktop;

namespace Kordu.Desktop.Tests.Audio;

/// <summary>A sound card that notes what it is told; a voice sounds from Play until Stop or until the test ends it.</summary>
internal sealed class NotingOutput : ISoundOutput
{
    /// <summary>
    /// Sounds and aliases draw their handles from this one counter, so a number never stands for
    /// both and an alias passed where a sound belongs fails the check in LoadAlias.
    /// </summary>
    private int m_next;

    public readonly List<string> Calls = new();
    public readonly Dictionary<int, string> Sounds = new();
    public readonly Dictionary<int, int> Aliases = new();
    public readonly HashSet<int> Playing = new();
    public readonly Dictionary<int, float> Volumes = new();
    public string? Refuse;
    /// <summary>
    /// Starts outside the values the tests expect, 0 and 1, so a match proves that the card was
    /// told.
    /// </summary>
    public float Master = -1f;
    public int Closes;

    public int LoadSound(AudioClip clip)
    {
        // Noted before the refusal, so a failed load still shows in Calls and a second attempt
        // would be seen.
        Calls.Add("sound " + clip.Path);
        if (clip.Path == Refuse) throw new AudioFormatException(clip.Path, "its samples do not decode.");
        int h = m_next++;
        Sounds.Add(h, clip.Path);
        return h;
    }

    public int LoadAlias(int sound)
    {
        Assert.True(Sounds.ContainsKey(sound), $"an alias of the unknown sound {sound}");
        int h = m_next++;
        Aliases.Add(h, sound);
        Calls.Add($"alias {Sounds[sound]}");
        return h;
    }

    public void UnloadAlias(int alias)
    {
        // Remove returns false for a handle that is unknown or already unloaded, so unloading
        // twice fails the test.
        Assert.True(Aliases.Remove(alias), $"unloading the unknown alias {alias}");
        Playing.Remove(alias);
    }

    public void UnloadSound(int sound)
    {
        // A sound may go only after the last alias of it; freeing in the wrong order fails here.
        Assert.DoesNotContain(sound, Aliases.Values);
        Calls.Add("free " + Sounds[sound]);
        Sounds.Remove(sound);
    }

    public void Play(int alias)
    {
        // An alias that was never loaded, or is already unloaded, throws at this lookup.
        Calls.Add($"play {Sounds[Aliases[alias]]}");
        Playing.Add(alias);
    }

    public void Stop(int alias)
    {
        Calls.Add($"stop {Sounds[Aliases[alias]]}");
        Playing.Remove(alias);
    }

    public void SetVolume(int alias, float volume) => Volumes[alias] = volume;

    /// <summary>
    /// No clip length is looked at: a voice left alone sounds forever, which shows that
    /// AudioSource.IsPlaying does not wait for the card.
    /// </summary>
    public bool IsPlaying(int alias) => Playing.Contains(alias);

    public void SetMasterVolume(float volume) => Master = volume;

    public void Close() => Closes++;

    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>The card finished every voice of the clip on its own.</summary>
    public void Finish(string clipPath) => Playing.RemoveWhere(a => Sounds[Aliases[a]] == clipPath);
}

public sealed class AudioVoiceTests
{
    /// <summary>
    /// One channel of zero samples; the count is cut to a whole number, so 0.75 s at a rate of 1000
    /// gives 750 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, int rate = 1000) =>
        AudioClip.FromSamples(name, new short[(int)(seconds * rate)], 1, rate);

    /// <summary>
    /// The listener sits on the same object as the source, so tests reach it through the source's
    /// SceneObject. The caller owns the engine and must dispose it.
    /// </summary>
    private static (TestEngine T, AudioSource Source) Game(IAudioDevice device, string name = "Speaker")
    {
        var t = new TestEngine(audio: device, failFast: true);
        var obj = new SceneObject(name);
        obj.Add<AudioListener>();
        return (t, obj.Add<AudioSource>());
    }

    private static AudioSource SourceOn(string name) => new SceneObject(name).Add<AudioSource>();

    /// <summary>
    /// One script of plays, loops, one-shots, setting changes and stops, and what <see cref="AudioSource.IsPlaying"/>
    /// says after every frame of it.
    /// </summary>
    private static List<bool> Script(IAudioDevice device)
    {
        (TestEngine t, AudioSource s) = Game(device);
        // The engine is disposed before the list reaches the caller, so callers can check at once
        // that the device was shut down.
        using (t)
        {
            var heard = new List<bool>();
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    t.Step(0.1f);
                    heard.Add(s.IsPlaying);
                }
            }
            s.Clip = Clip("one", 1f);
            s.Play();
            // 12 frames of 0.1 s run past the 1 s clip, so the list holds both the playing and the
            // ended state.
            Frames(12);
            s.Loop = true;
            s.Play();
            // 2.5 s of a 1 s clip: two full passes, with the loop switched off in the middle of
            // the third.
            Frames(25);
            s.Loop = false;
            Frames(12);
            s.PlayOneShot(Clip("short", 0.3f));
            s.PlayOneShot(Clip("long", 0.75f), 0.5f);
            Frames(10);
            s.Loop = true;
            s.Play();
            Frames(3);
            s.Stop();
            Frames(2);
            return heard;
        }
    }

    [Fact]
    public void Without_a_sound_device_it_says_so_once_runs_silent_and_keeps_time_as_the_headless_device()
    {
        var notes = new StringWriter();
        // The function returning false makes Open fall back to silence, whatever sound card the
        // machine has.
        RaylibAudioDevice device = RaylibAudioDevice.Open(notes, static () => false);
        Assert.True(device.IsSilent);

        List<bool> silent = Script(device);
        List<bool> headless = Script(new HeadlessAudioDevice());

        Assert.Equal(headless, silent);
        // Both values must occur, or two lists that never change would pass as equal.
        Assert.Contains(true, silent);
        Assert.Contains(false, silent);
        Assert.Equal(RaylibAudioDevice.SilentNote + Environment.NewLine, notes.ToString());
        Assert.True(device.Voices.IsShutDown);
    }

    [Fact]
    public void With_a_sound_card_it_keeps_the_same_time_and_leaves_nothing_behind()
    {
        var output = new NotingOutput();
        var device = new RaylibAudioDevice(new VoiceBook(output, TextWriter.Null));

        // The card never ends a voice by itself here, so equal lists mean that the time comes from
        // the engine's clock.
        Assert.Equal(Script(new HeadlessAudioDevice()), Script(device));
        Assert.Empty(output.Sounds);
        Assert.Empty(output.Aliases);
        Assert.Equal(1, output.Closes);
    }

    [Fact]
    public void A_clip_is_one_sound_and_every_voice_an_alias_of_it_reused_once_the_voice_ended()
    {
        var output = new NotingOutput();
        var book = new VoiceBook(output, TextWriter.Null);
        (TestEngine t, AudioSource a) = Game(new RaylibAudioDevice(book));
        using (t)
        {
            AudioSource b = SourceOn("Other");
            AudioClip click = Clip("click", 0.2f);
            a.Clip = click;
            b.Clip = click;
            a.Play();
            b.Play();
            a.PlayOneShot(click);
            a.PlayOneShot(click);
            // Four voices of one clip: a single sound is loaded, then each voice gets its own
            // alias before it plays.
            Assert.Equal(["sound click", "alias click", "play click", "alias click", "play click", "alias click", "play click", "alias click", "play click"], output.Calls);
            Assert.Equal(2, book.OneShotCount(a));

            // Longer than the 0.2 s clip, so all four voices are over; their aliases stay loaded
            // for reuse.
            t.Advance(0.25f);
            Assert.False(a.IsPlaying || b.IsPlaying);
            Assert.Equal((1, 4), (book.SoundCount, book.AliasCount));

            output.Calls.Clear();
            a.PlayOneShot(click);
            a.PlayOneShot(click);
            b.Play();
            // Three new voices and no alias call: they take three of the four idle aliases.
            Assert.Equal(["play click", "play click", "play click"], output.Calls);
            Assert.Equal(4, book.AliasCount);
        }
    }

    [Fact]
    public void The_frame_update_restarts_a_looping_voice_whose_pass_ended_and_forgets_one_that_ended()
    {
        var output = new NotingOutput();
        (TestEngine t, AudioSource s) = Game(new RaylibAudioDevice(new VoiceBook(output, TextWriter.Null)));
        using (t)
        {
            AudioSource once = SourceOn("Once");
            s.Clip = Clip("rain", 0.5f);
            s.Loop = true;
            s.Play();
            once.Clip = Clip("bell", 0.5f);
            once.Play();
            t.Step(0.1f);
            Assert.Equal(1, output.Count("play rain"));

            // The card ends both voices after 0.1 s of their 0.5 s, so the next update sees them
            // finished before the clock does.
            output.Finish("rain");
            output.Finish("bell");
            t.Step(0.1f);
            Assert.Equal((2, 1), (output.Count("play rain"), output.Count("play bell")));
            // The restarted voice sounds on the card again, so this frame must not start it a
            // third time.
            t.Step(0.1f);
            Assert.Equal(2, output.Count("play rain"));

            // switched to one pass: the pass under way plays out and is not started again
            s.Loop = false;
            output.Finish("rain");
            t.Advance(1f);
            Assert.Equal((2, 1), (output.Count("play rain"), output.Count("play bell")));
            Assert.False(s.IsPlaying || once.IsPlaying);
            Assert.DoesNotContain("stop rain", output.Calls);
        }
    }

    [Fact]
    public void Stop_release_volume_and_the_listener_reach_the_card()
    {
        var output = new NotingOutput();
        var book = new VoiceBook(output, TextWriter.Null);
        (TestEngine t, AudioSource s) = Game(new RaylibAudioDevice(book));
        using (t)
        {
            Assert.Equal(1f, output.Master);
            s.Clip = Clip("music", 10f);
            s.Volume = 0.8f;
            s.Play();
            s.PlayOneShot(Clip("hit", 5f), 0.5f);
            int music = output.Aliases.Single(kv => output.Sounds[kv.Value] == "music").Key;
            int hit = output.Aliases.Single(kv => output.Sounds[kv.Value] == "hit").Key;
            // A one-shot's volume is the source's volume times its own scale: 0.8 × 0.5 = 0.4.
            Assert.Equal((0.8f, 0.4f), (output.Volumes[music], output.Volumes[hit]));
            // Voices already sounding follow the change, and the one-shot keeps its scale: 0.5 ×
            // 0.5 = 0.25.
            s.Volume = 0.5f;
            Assert.Equal((0.5f, 0.25f), (output.Volumes[music], output.Volumes[hit]));
            // 0.5 × 4 would be 2; the card must get no more than 1.
            s.PlayOneShot(Clip("boom", 5f), 4f);
            Assert.Equal(1f, output.Volumes.Values.Max());

            s.Stop();
            Assert.Empty(output.Playing);
            Assert.False(s.IsPlaying);
            // One stop each for the music and the two one-shots: Stop on the source ends them all.
            Assert.Equal(3, output.Calls.Count(static c => c.StartsWith("stop ", StringComparison.Ordinal)));

            s.Play();
            // No frame is stepped from here on, so the mute and the release must reach the card
            // within the calls themselves.
            s.SceneObject.Get<AudioListener>()!.Enabled = false;
            Assert.Equal(0f, output.Master);
            s.SceneObject.Destroy();
            Assert.Empty(output.Playing);
            Assert.Equal(0, book.SourceCount);
        }
    }

    /// <summary>
    /// Kept out of line so that no reference to the clip lingers in the caller's stack frame, where
    /// it could keep the clip from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PlayAndForget(AudioSource s, string name)
    {
        s.Clip = Clip(name, 0.1f);
        s.Play();
        s.PlayOneShot(s.Clip);
        s.Clip = null;
    }

    [Fact]
    public void A_sound_is_freed_once_its_clip_is_no_longer_used_and_has_been_collected()
    {
        var output = new NotingOutput();
        var book = new VoiceBook(output, TextWriter.Null);
        (TestEngine t, AudioSource s) = Game(new RaylibAudioDevice(book));
        using (t)
        {
            AudioClip kept = Clip("kept", 0.1f);
            s.PlayOneShot(kept);
            PlayAndForget(s, "dropped");
            Assert.Equal(2, book.SoundCount);

            // while a voice sounds, its clip is held, collected or not
            Collect();
            // 0.05 s into a 0.1 s clip: the voices still sound, so the sound must survive the
            // collection.
            t.Step(0.05f);
            Assert.Equal(2, book.SoundCount);

            // Now 0.15 s in, the voices are over and nothing holds the clip; the collection and
            // one more frame let the book free its sound.
            t.Step(0.1f);
            Collect();
            t.Step(0.05f);
            Assert.Equal(1, book.SoundCount);
            Assert.Equal(["free dropped"], output.Calls.Where(static c => c.StartsWith("free", StringComparison.Ordinal)));
            // Both aliases of the dropped clip went with its sound; the one left belongs to the
            // kept clip.
            Assert.Equal(1, book.AliasCount);
            Assert.Single(output.Sounds, kv => kv.Value == "kept");
            // Without this the runtime may treat the clip as dead after its last use above, and
            // its sound could be freed too.
            GC.KeepAlive(kept);
        }
    }

    private static void Collect()
    {
        // The first pass finds dead objects and queues their finalizers, the wait lets those run,
        // and the second pass reclaims what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void A_clip_that_cannot_become_a_sound_is_named_once_and_its_voices_keep_time_silently()
    {
        var output = new NotingOutput { Refuse = "Music/broken" };
        var errors = new StringWriter();
        (TestEngine t, AudioSource s) = Game(new RaylibAudioDevice(new VoiceBook(output, errors)));
        using (t)
        {
            s.Clip = Clip("Music/broken", 1f);
            s.Play();
            // The same clip a second time: the refusal is remembered, so there is neither another
            // load nor another error line.
            s.PlayOneShot(s.Clip);
            t.Step(0.5f);
            Assert.True(s.IsPlaying);
            // 1.1 s in all, past the 1 s clip: the source ends on time although nothing ever
            // sounded.
            t.Step(0.6f);
            Assert.False(s.IsPlaying);
            Assert.Equal(["sound Music/broken"], output.Calls);
            string line = Assert.Single(errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal("The sound 'Music/broken' cannot play: Audio clip 'Music/broken': its samples do not decode.", line);
            // The refusal goes to the book's own error writer and does not count as an engine
            // error.
            Assert.Empty(t.Errors);
        }
    }

    [Fact]
    public void Shutdown_frees_every_sound_and_closes_the_card_once()
    {
        var output = new NotingOutput();
        var book = new VoiceBook(output, TextWriter.Null);
        (TestEngine t, AudioSource s) = Game(new RaylibAudioDevice(book));
        s.Clip = Clip("a", 3f);
        s.Play();
        s.PlayOneShot(Clip("b", 3f));
        t.Step();
        t.Dispose();

        Assert.Empty(output.Sounds);
        Assert.Empty(output.Aliases);
        Assert.Equal(1, output.Closes);
        // After shutdown, Update and a second Shutdown do nothing, while Stop on a source throws.
        book.Update();
        book.Shutdown();
        Assert.Equal(1, output.Closes);
        Assert.Throws<ObjectDisposedException>(() => book.Stop(s));
    }

    /// <summary>A card that only counts, so that measuring the book's allocations measures nothing of the card's.</summary>
    private sealed class CountingOutput : ISoundOutput
    {
        private int m_next;
        public int Plays;
        /// <summary>
        /// One switch for all voices: false tells the book that each pass has ended, so looping
        /// voices are started again.
        /// </summary>
        public bool Sounding;
        public int LoadSound(AudioClip clip) => m_next++;
        public int LoadAlias(int sound) => m_next++;
        public void UnloadAlias(int alias) { }
        public void UnloadSound(int sound) { }
        public void Play(int alias) => Plays++;
        public void Stop(int alias) { }
        public void SetVolume(int alias, float volume) { }
        public bool IsPlaying(int alias) => Sounding;
        public void SetMasterVolume(float volume) { }
        public void Close() { }
    }

    [Fact]
    public void The_frame_update_allocates_nothing_while_voices_loop_end_and_start_again()
    {
        var output = new CountingOutput();
        var book = new VoiceBook(output, TextWriter.Null);
        (TestEngine t, AudioSource s) = Game(new RaylibAudioDevice(book));
        using (t)
        {
            AudioSource other = SourceOn("Other");
            AudioClip loop = Clip("loop", 0.05f);
            AudioClip shot = Clip("shot", 0.02f);
            s.Clip = loop;
            s.Loop = true;
            s.Play();
            void Frame()
            {
                t.Step(0.01f);
                other.PlayOneShot(shot);
            }
            // 50 frames of warm-up let the collections grow and the aliases for overlapping shots
            // get loaded, so that these one-time costs are not measured.
            for (int i = 0; i < 50; i++) Frame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                // On odd rounds the card reports every voice as ended, which gives 100 rounds that
                // call for a restart of the loop. Only the book is updated, so the engine's own
                // frame work stays out of the count.
                output.Sounding = i % 2 == 0;
                book.Update();
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            // Guards against a zero that only means nothing was played.
            Assert.True(output.Plays > 100);
        }
    }

    [Theory]
    [InlineData(1, 22050, 441)]
    [InlineData(2, 44100, 1000)]
    [InlineData(6, 8000, 3)]
    public void The_samples_handed_to_Raylib_are_a_WAV_file_that_Raylib_and_our_reader_take_as_the_clip(int channels, int rate, int frames)
    {
        // Steps of 977 through the 16-bit range, wrapping at the top: -32768, -31791 and so on,
        // with sample 68 back at -31868. No two samples are equal here, so a lost or swapped one
        // shows.
        short[] samples = Enumerable.Range(0, channels * frames).Select(static i => (short)(i * 977 % 65536 - 32768)).ToArray();
        AudioClip clip = AudioClip.FromSamples("tone", samples, channels, rate);
        byte[] wav = RaylibAudioDevice.WavImage(clip);

        // reading a wave is decoding only: no sound device is needed
        Raylib_cs.Wave wave = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", wav);
        try
        {
            Assert.True(Raylib_cs.Raylib.IsWaveValid(wave));
            // SampleCount is per channel: it equals the frames, not channels times frames; 16 is
            // the bits per sample.
            Assert.Equal(((uint)frames, (uint)rate, (uint)channels, 16u), (wave.SampleCount, wave.SampleRate, wave.Channels, wave.SampleSize));
        }
        finally
        {
            // The wave's samples lie in native memory that the garbage collector does not free, so
            // they are released even when a check fails.
            Raylib_cs.Raylib.UnloadWave(wave);
        }
        using var t = new TestEngine();
        t.WriteContent("Music/tone.wav", wav);
        AudioClip read = t.Engine.Assets.Load<AudioClip>("Music/tone")!;
        Assert.Equal((channels, rate, frames), (read.Channels, read.SampleRate, read.FrameCount));
        Assert.Equal(samples, read.GetPcm16().ToArray());
    }

    [Fact]
    public void The_real_device_opens_here_and_plays_through_the_engine()
    {
        var notes = new StringWriter();
        RaylibAudioDevice device = RaylibAudioDevice.Open(notes);
        (TestEngine t, AudioSource s) = Game(device);
        using (t)
        {
            // muted, so a machine with a sound card stays quiet
            s.SceneObject.Get<AudioListener>()!.Enabled = false;
            s.Clip = Clip("tone", 0.2f, 8000);
            s.Play();
            s.PlayOneShot(s.Clip);
            t.Step(0.1f);
            Assert.True(s.IsPlaying);
            t.Advance(0.2f);
            Assert.False(s.IsPlaying);
        }
        // Passes with or without a sound card: a silent device must have left just its note, a
        // real one nothing.
        Assert.Equal(device.IsSilent ? RaylibAudioDevice.SilentNote + Environment.NewLine : "", notes.ToString());
    }
}
