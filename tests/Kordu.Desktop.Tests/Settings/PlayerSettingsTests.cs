/*
 * Checks the whole life of the saved player settings without opening a window: loading, choosing
 * the window for a run, changes, delayed saves, damaged files and failing saves. Most tests put a
 * file down with WriteSave, then call Load or Start, then play a game by hand through Frame,
 * giving it size, fullscreen, volume steps and a time in seconds. The times are plain numbers, so
 * the save delay is tested without waiting. ReadBack then shows what reached the disk. The last
 * test stands apart and covers how VoiceBook passes its master volume to an output.
 */
using Kordu.Basic;
using Kordu.Desktop.Tests.Audio;

namespace Kordu.Desktop.Tests.Settings;

public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// The clock handed to Load, fixed so that the name of a damaged copy is known: it ends in
    /// 20240102-030405.
    /// </summary>
    private static readonly DateTime At = new(2024, 1, 2, 3, 4, 5);

    private readonly TempFolder m_folder = new();
    /// <summary>
    /// Shared by every Load of a test, so a check for a single line covers the whole test, not just
    /// the last load.
    /// </summary>
    private readonly StringWriter m_errors = new();
    private readonly List<Engine> m_engines = new();

    /// <summary>
    /// Not created here: a test that never calls WriteSave starts without this folder.
    /// </summary>
    private string Root => Path.Combine(m_folder.Path, "Kordu");
    private string SaveFile => Path.Combine(Root, "UserData.xml");

    public void Dispose()
    {
        // Engines go before the folder, because their content and persistent roots lie inside it.
        foreach (Engine e in m_engines) e.Dispose();
        m_folder.Dispose();
    }

    /// <summary>
    /// Takes raw text rather than a UserData, so a test can also write broken files.
    /// </summary>
    private void WriteSave(string text)
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(SaveFile, text);
    }

    /// <summary>
    /// The invariant culture keeps 0.5 from becoming "0,5" on some machines, and the flag is
    /// spelled by hand because bool formats as "True", which is no XML boolean.
    /// </summary>
    private static string Saved(int width, int height, bool fullscreen, float volume) =>
        $"<UserData><WindowWidth>{width}</WindowWidth><WindowHeight>{height}</WindowHeight>"
        + $"<Fullscreen>{(fullscreen ? "true" : "false")}</Fullscreen><SoundVolume>{volume.ToString(System.Globalization.CultureInfo.InvariantCulture)}</SoundVolume></UserData>";

    private PlayerSettings Load() => PlayerSettings.Load(Root, m_errors, () => At);

    private Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { ContentRoot = m_folder.Path, PersistentRoot = Root });
        m_engines.Add(engine);
        return engine;
    }

    /// <summary>Loads, attaches to a new engine as a window of the given opening state, and notes every volume applied.</summary>
    private (PlayerSettings Settings, Engine Engine, List<float> Volumes) Start(int width = 1280, int height = 720, bool fullscreen = false)
    {
        PlayerSettings settings = Load();
        Engine engine = NewEngine();
        var volumes = new List<float>();
        settings.Attach(engine, volumes.Add, width, height, fullscreen);
        return (settings, engine, volumes);
    }

    /// <summary>
    /// Reads the file itself rather than the settings in memory, so a change that was never written
    /// shows up.
    /// </summary>
    private UserData ReadBack() => UserSystem.Read(SaveFile);

    [Fact]
    public void Without_a_file_the_settings_are_fresh_and_nothing_is_said_or_written()
    {
        (PlayerSettings s, _, List<float> volumes) = Start();
        // Ten seconds pass with nothing changed, and even Flush must find nothing to write.
        s.Frame(1280, 720, false, 0, 0.0);
        s.Frame(1280, 720, false, 0, 10.0);
        s.Flush();

        Assert.True(s.Data.SameAs(new UserData()));
        Assert.True(s.CanSave);
        Assert.Null(s.Note);
        Assert.Equal("", m_errors.ToString());
        // Attaching applies the volume once, here the default of 1.
        Assert.Equal([1f], volumes);
        Assert.False(File.Exists(SaveFile));
        Assert.Equal(0, s.SaveCount);
    }

    /// <summary>
    /// The expected window for a file holding 1024 × 600 without fullscreen; the test derives the
    /// fullscreen case from the same rows.
    /// </summary>
    public static TheoryData<string[], (int, int, bool)> RunCases => new()
    {
        { [], (1024, 600, false) },
        { ["--fullscreen"], (1024, 600, true) },
        { ["--window", "800x500"], (800, 500, false) },
        { ["--window", "800x500", "--fullscreen"], (800, 500, true) },
    };

    [Theory]
    [MemberData(nameof(RunCases))]
    public void The_command_line_wins_over_the_saved_window_for_the_run(string[] args, (int, int, bool) expected)
    {
        WriteSave(Saved(1024, 600, false, 0.5f));
        Assert.Equal(expected, Load().ForRun(CommandLine.Parse(args)));

        // The same size saved with fullscreen on. No arguments now give (1024, 600, true), while
        // "--window 800x500" alone still gives (800, 500, false).
        WriteSave(Saved(1024, 600, true, 0.5f));
        (int w, int h, bool full) = Load().ForRun(CommandLine.Parse(args));
        // a saved fullscreen holds unless a window size is asked for
        Assert.Equal(args.Contains("--window") ? expected.Item3 : true, full);
        Assert.Equal((expected.Item1, expected.Item2), (w, h));
    }

    [Fact]
    public void A_command_line_size_is_not_saved_but_a_resize_after_it_is()
    {
        // The file says 1024 × 600 but the window opens at 800 × 500. That opening size is the
        // starting point, so frames at 800 × 500 are no change.
        WriteSave(Saved(1024, 600, false, 0.5f));
        (PlayerSettings s, _, _) = Start(800, 500);
        s.Frame(800, 500, false, 0, 0.0);
        s.Frame(800, 500, false, 0, 5.0);
        Assert.Equal(0, s.SaveCount);

        // a drag over several frames: one save, half a second after the last change
        for (int i = 0; i < 10; i++) s.Frame(900 + i * 10, 560, false, 0, 6.0 + i * 0.125);
        // The widths ran from 900 to 990, the last at 6.0 + 9 × 0.125 = 7.125 seconds. The next
        // two frames test both sides of the delay counted from there: an eighth of a second short,
        // then exactly on it.
        Assert.Equal(0, s.SaveCount);
        s.Frame(990, 560, false, 0, 7.125 + PlayerSettings.SaveDelaySeconds - 0.125);
        Assert.Equal(0, s.SaveCount);
        s.Frame(990, 560, false, 0, 7.125 + PlayerSettings.SaveDelaySeconds);
        Assert.Equal(1, s.SaveCount);
        s.Frame(990, 560, false, 0, 20.0);
        Assert.Equal(1, s.SaveCount);
        // The volume from the file survives a save caused by the size alone.
        Assert.True(ReadBack().SameAs(new UserData { WindowWidth = 990, WindowHeight = 560, SoundVolume = 0.5f }));
    }

    [Fact]
    public void F11_saves_fullscreen_and_keeps_the_window_size_of_before()
    {
        (PlayerSettings s, _, _) = Start(1280, 720);
        s.Frame(1280, 720, false, 0, 0.0);
        s.Frame(1920, 1080, true, 0, 1.0); // F11
        // A second after the change, so the save is due. The screen's 1920 × 1080 must not be
        // taken for the window's size: only the flag differs from the defaults.
        s.Frame(1920, 1080, true, 0, 2.0);
        Assert.Equal(1, s.SaveCount);
        Assert.True(ReadBack().SameAs(new UserData { Fullscreen = true }));

        // Fullscreen is already off while the size is still the screen's. It lasts a tenth of a
        // second, less than the save delay, and must not reach the file.
        s.Frame(1920, 1080, false, 0, 3.0); // F11 again; a frame still at the screen's size
        s.Frame(1280, 720, false, 0, 3.1); // the window's own size back
        s.Frame(1280, 720, false, 0, 4.0);
        Assert.Equal(2, s.SaveCount);
        Assert.True(ReadBack().SameAs(new UserData()));
    }

    [Fact]
    public void The_volume_keys_step_by_tenths_between_0_and_1_apply_at_once_and_are_shown()
    {
        // A volume between two tenths is kept as loaded; the first step down lands on 0.2, not
        // 0.15.
        WriteSave(Saved(1280, 720, false, 0.25f));
        (PlayerSettings s, _, List<float> volumes) = Start();
        Assert.Equal(0.25f, s.Data.SoundVolume);

        s.Frame(1280, 720, false, -1, 1.0);
        Assert.Equal(0.2f, s.Data.SoundVolume);
        Assert.Equal("音量 20%", s.VolumeText);
        Assert.Equal(1.0 + PlayerSettings.VolumeShownSeconds, s.VolumeShownUntil);
        // Two of these five presses reach 0 and the other three stay there.
        for (int i = 0; i < 5; i++) s.Frame(1280, 720, false, -1, 1.1 + i * 0.01);
        Assert.Equal(0f, s.Data.SoundVolume);
        Assert.Equal("音量 0%", s.VolumeText);
        // Ten presses climb from 0 to 1 and four more stay at 1, so the list below holds 14
        // volumes: the loaded one, three down and ten up.
        for (int i = 0; i < 14; i++) s.Frame(1280, 720, false, +1, 1.2 + i * 0.01);
        Assert.Equal(1f, s.Data.SoundVolume);
        Assert.Equal("音量 100%", s.VolumeText);
        // a press at the end of the scale changes nothing but shows the volume again
        Assert.Equal([0.25f, 0.2f, 0.1f, 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f], volumes.Select(v => MathF.Round(v, 3)));

        // The presses followed each other faster than the save delay, so Flush makes the one and
        // only save.
        s.Flush();
        Assert.Equal(1, s.SaveCount);
        Assert.Equal(1f, ReadBack().SoundVolume);
    }

    [Fact]
    public void Saved_settings_are_read_again_after_a_restart()
    {
        (PlayerSettings first, _, _) = Start();
        // Three steps down in one frame take the volume from 1 to 0.7, together with a resize;
        // Flush writes both without waiting for the delay.
        first.Frame(1600, 900, false, -3, 0.0);
        first.Flush();

        (PlayerSettings second, Engine engine, List<float> volumes) = Start(1600, 900);
        Assert.True(second.Data.SameAs(new UserData { WindowWidth = 1600, WindowHeight = 900, SoundVolume = 0.7f }));
        Assert.Equal([0.7f], volumes);
        // Two engines are alive here, so the second is made current before the static UserData is
        // read. It must be the settings' own object, not an equal copy.
        engine.MakeCurrent();
        Assert.Same(second.Data, UserSystem.UserData);
    }

    /// <summary>
    /// File texts, each with a piece of the message it must cause: broken XML, a wrong root, a
    /// value that is no number, values out of range, a nil root and plain garbage.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "<UserData><WindowWidth>", "line 1" },
        { "<Settings/>", "line 1" },
        { "<UserData><WindowWidth>wide</WindowWidth></UserData>", "WindowWidth" },
        { "<UserData><WindowWidth>50</WindowWidth></UserData>", "WindowWidth=50 is not from 100 to 16384 pixels" },
        { "<UserData><WindowHeight>20000</WindowHeight></UserData>", "WindowHeight=20000" },
        { "<UserData><SoundVolume>NaN</SoundVolume></UserData>", "SoundVolume=NaN" },
        { "<UserData><SoundVolume>1.5</SoundVolume></UserData>", "SoundVolume=1.5 is not from 0 to 1" },
        { "<UserData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xsi:nil=\"true\"/>", "holds no UserData" },
        { "\uFEFF\u0000\u0001garbage", "UserData.xml" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_moved_aside_said_once_and_the_game_starts_fresh(string text, string detail)
    {
        WriteSave(text);
        // Taken before loading, which moves the file; comparing bytes shows that the copy was not
        // rewritten.
        byte[] bytes = File.ReadAllBytes(SaveFile);

        (PlayerSettings s, Engine engine, _) = Start();

        string aside = SaveFile + ".damaged-20240102-030405";
        Assert.Equal(aside, s.DamagedCopy);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(File.Exists(SaveFile));
        Assert.True(s.Data.SameAs(new UserData()));
        Assert.True(s.CanSave);
        string said = Assert.Single(m_errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(detail, said);
        Assert.Contains(aside, said);
        Assert.Contains("fresh settings", said);
        // nothing more is said later, and the fresh settings are saved at the file's own path
        var lines = new List<LogLine>();
        // Listens only after Start has attached the settings, so a note logged while attaching is
        // not counted.
        engine.Log.LineWritten += lines.Add;
        s.Frame(1280, 720, false, -1, 0.0);
        s.Flush();
        Assert.Empty(lines);
        Assert.Equal(0.9f, ReadBack().SoundVolume);
        Assert.Single(m_errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_note_reaches_the_engine_log_once_and_a_second_damaged_file_in_the_same_second_keeps_both()
    {
        WriteSave("<broken");
        PlayerSettings first = Load();
        WriteSave("<broken again");
        PlayerSettings second = Load();
        Engine engine = NewEngine();
        var lines = new List<LogLine>();
        // Turns the log's output off; LineWritten must still be raised.
        engine.Log.OutputEnabled = false;
        engine.Log.LineWritten += lines.Add;

        // Only the second settings are attached, so one line is expected although two loads found
        // damage. The volume callback may be null.
        second.Attach(engine, null, 1280, 720, false);

        Assert.Equal(SaveFile + ".damaged-20240102-030405", first.DamagedCopy);
        // Both loads see the same fixed time, so the second copy needs a suffix to leave the first
        // one alone.
        Assert.Equal(SaveFile + ".damaged-20240102-030405-2", second.DamagedCopy);
        Assert.Equal("<broken", File.ReadAllText(first.DamagedCopy!));
        LogLine line = Assert.Single(lines);
        Assert.Equal((LogLevel.Info, second.Note), (line.Level, line.Text));
    }

    [Fact]
    public void A_save_that_fails_is_said_once_and_the_game_goes_on()
    {
        // a folder where the file should be: nothing to read, and no file can replace it
        Directory.CreateDirectory(SaveFile);
        (PlayerSettings s, _, _) = Start();

        s.Frame(1280, 720, false, -1, 0.0);
        // The delay has passed, so a save is tried and fails. The Flush below tries again for the
        // second change, and that failure must add no message.
        s.Frame(1280, 720, false, 0, 1.0);
        s.Frame(1280, 720, false, -1, 2.0);
        s.Flush();

        Assert.Equal(0, s.SaveCount);
        string said = Assert.Single(m_errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"The settings cannot be saved to '{SaveFile}'", said);
        Assert.True(Directory.Exists(SaveFile));
        Assert.Equal(0.8f, s.Data.SoundVolume, 3);
        // A new EnumerationOptions skips hidden and system files by default; skipping none also
        // finds a hidden temporary file left behind.
        Assert.Empty(Directory.GetFiles(Root, "*.tmp", new EnumerationOptions { AttributesToSkip = 0 }));
    }

    [Fact]
    public void The_voice_book_keeps_the_volume_while_nothing_listens()
    {
        var output = new NotingOutput();
        var book = new VoiceBook(output, TextWriter.Null);
        book.SetListening(true);
        Assert.Equal(1f, output.Master);

        book.MasterVolume = 0.4f;
        Assert.Equal(0.4f, output.Master);
        book.SetListening(false);
        Assert.Equal(0f, output.Master);
        // Set while muted: the output stays at 0 and gets 0.6 only once listening resumes.
        book.MasterVolume = 0.6f;
        Assert.Equal(0f, output.Master);
        book.SetListening(true);
        Assert.Equal(0.6f, output.Master);
        book.MasterVolume = 3f;
        Assert.Equal(1f, output.Master);
        // Too large a volume is held to 1, but NaN passes through an ordinary clamp, so it must be
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => book.MasterVolume = float.NaN);
    }
}
