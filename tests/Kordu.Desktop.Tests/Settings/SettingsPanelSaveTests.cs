using Kordu.Basic;
using Kordu.Desktop.Tests.Support;
using Kordu.Platform.Tests.Assets;

namespace Kordu.Desktop.Tests.Settings;

/// <summary>
/// What the settings panel changes is kept: saved half a second after the change, read again by a new engine and new
/// settings over the same folder (a restart), shown by the panel and heard on each bus; a fullscreen change is asked of
/// the window.
/// </summary>
public sealed class SettingsPanelSaveTests : IDisposable
{
    private const string Settings = "UIRoot/TOP/Panel-Settings";
    private const string TitleSettings = "UIRoot/BOTTOM/Panel-Start/Button-Settings";

    private readonly TempFolder m_folder = new();
    private readonly StringWriter m_errors = new();

    private string Root => Path.Combine(m_folder.Path, "Kordu");
    private string SaveFile => Path.Combine(Root, "UserData.xml");

    public void Dispose() => m_folder.Dispose();

    /// <summary>The game and its settings as the window joins them, with the window's state kept by the test.</summary>
    private sealed class Run(TestEngine t, PlayerSettings player, bool fullscreen) : IDisposable
    {
        public TestEngine T { get; } = t;
        public PlayerSettings Player { get; } = player;
        public bool Fullscreen { get; private set; } = fullscreen;
        public int FullscreenAsks { get; private set; }
        public double Now { get; private set; }

        /// <summary>One frame of the window: the settings' frame before the engine's, and the window following a fullscreen change.</summary>
        public void Frame(int volumeSteps = 0)
        {
            Now += 1.0 / 60.0;
            Player.Frame(1280, 720, Fullscreen, volumeSteps, Now);
            if (Player.FullscreenAsked)
            {
                FullscreenAsks++;
                Fullscreen = !Fullscreen;
            }
            T.Step();
        }

        public void Click(string path)
        {
            Node node = T.Find(path);
            T.Engine.Input.QueueClick(T.Engine.Ui.ScreenCenterOf((RectNode)node));
            Assert.Same(node.SceneObject.Get<Button>(), T.Engine.Input.ButtonAt(T.Engine.Ui.ScreenCenterOf((RectNode)node)));
            Frame();
        }

        /// <summary>F11: the window switches by itself, and the settings see it at the next frame.</summary>
        public void PressF11()
        {
            Fullscreen = !Fullscreen;
            Frame();
        }

        public void Frames(double seconds)
        {
            for (int i = 0; i < (int)Math.Ceiling(seconds * 60.0); i++) Frame();
        }

        public void Dispose() => T.Dispose();
    }

    private Run Start(bool fullscreen = false)
    {
        PlayerSettings player = PlayerSettings.Load(Root, m_errors);
        // the engine's persistent folder is the settings' one, as in the window
        TestEngine t = RealGame.Begin(persistentRoot: Root);
        player.Attach(t.Engine, static _ => AudioSystem2D.ApplyVolumes(), 1280, 720, fullscreen);
        return new Run(t, player, fullscreen);
    }

    private static string[] Values(Run run) =>
        [.. Business.SettingsPanel.ROW_NAMES.Select(r => run.T.TextOf($"{Settings}/{r}/Text-Value"))];

    private static float VolumeOf(Run run, AudioSource source) =>
        MathF.Round(((HeadlessAudioDevice)run.T.Engine.Audio.Device).SettingsOf(source)!.Value.Volume, 4);

    [Fact]
    public void Changes_in_the_panel_are_saved_half_a_second_after_the_last_and_restored_after_a_restart()
    {
        UserData expected = new() { MusicVolume = 0.8f, EffectsVolume = 0.9f, TextSpeed = TextSpeed.Fast, AutoForward = false, Fullscreen = true };
        using (Run first = Start())
        {
            first.Click(TitleSettings);
            first.Click($"{Settings}/Button-MusicVolume/Button-Less");
            first.Click($"{Settings}/Button-MusicVolume/Button-Less");
            first.Click($"{Settings}/Button-EffectsVolume/Button-Less");
            first.Click($"{Settings}/Button-TextSpeed/Button-More");
            first.Click($"{Settings}/Button-AutoForward");
            first.Click($"{Settings}/Button-Fullscreen");
            // the next frame asks the window, once, and it is fullscreen from then on
            Assert.Equal(0, first.FullscreenAsks);
            first.Frame();
            Assert.Equal((1, true), (first.FullscreenAsks, first.Fullscreen));

            first.Frames(PlayerSettings.SaveDelaySeconds - 0.1);
            Assert.Equal(0, first.Player.SaveCount);
            Assert.False(File.Exists(SaveFile));
            first.Frames(0.15);
            Assert.Equal(1, first.Player.SaveCount);
            Assert.True(UserSystem.Read(SaveFile).SameAs(expected));
            first.Frames(2);
            Assert.Equal(1, first.Player.SaveCount);
        }

        using Run second = Start(fullscreen: PlayerSettings.Load(Root, m_errors).ForRun(CommandLine.Parse([])).Fullscreen);
        Assert.True(second.Fullscreen);
        Assert.True(UserSystem.UserData!.SameAs(expected));
        second.Click(TitleSettings);
        Assert.Equal(["80%", "90%", "快", "关", "开"], Values(second));
        second.Click($"{Settings}/Button-Cancel");

        // the saved volumes reach the device: the selection's music on channel 0 is music, the typing sound of the
        // first line on channel 1 an effect, and the overall volume of the volume keys multiplies both
        second.Click("UIRoot/BOTTOM/Panel-Start/Button-StartGame");
        second.Click("UIRoot/MID/Panel-SceneUI/SceneStartNode-BackgroundBlack/Button2");
        AudioSource[] sources = GameManager.Instance.SceneObject.GetAll<AudioSource>();
        Assert.Equal((0.8f, 0.9f), (VolumeOf(second, sources[0]), VolumeOf(second, sources[1])));
        second.Frame(volumeSteps: -5);
        Assert.Equal((0.4f, 0.45f), (VolumeOf(second, sources[0]), VolumeOf(second, sources[1])));
        Assert.Equal("", m_errors.ToString());
        Assert.Equal(0, second.FullscreenAsks);
    }

    [Fact]
    public void A_fullscreen_of_the_command_line_shows_in_the_panel_but_is_not_saved_until_the_player_changes_it()
    {
        using Run run = Start(fullscreen: true); // --fullscreen over saved settings without it
        run.Click(TitleSettings);
        Assert.Equal("开", Values(run)[4]);

        run.Click($"{Settings}/Button-MusicVolume/Button-Less");
        run.Frames(1);
        Assert.Equal(1, run.Player.SaveCount);
        UserData saved = UserSystem.Read(SaveFile);
        Assert.Equal((0.9f, false), (saved.MusicVolume, saved.Fullscreen));
        Assert.Equal(0, run.FullscreenAsks);

        // the player's own change is saved, and the window leaves fullscreen
        run.Click($"{Settings}/Button-Fullscreen");
        run.Frames(1);
        Assert.Equal((1, false), (run.FullscreenAsks, run.Fullscreen));
        Assert.False(UserSystem.Read(SaveFile).Fullscreen);
        run.Click($"{Settings}/Button-Fullscreen");
        run.Frames(1);
        Assert.Equal((2, true), (run.FullscreenAsks, run.Fullscreen));
        Assert.True(UserSystem.Read(SaveFile).Fullscreen);
        Assert.Equal(3, run.Player.SaveCount);
    }

    [Fact]
    public void F11_while_the_panel_is_open_shows_in_its_row_and_is_saved_without_asking_the_window_again()
    {
        using Run run = Start();
        run.Click(TitleSettings);
        Assert.Equal("关", Values(run)[4]);

        run.PressF11();

        Assert.Equal("开", Values(run)[4]);
        run.Frames(1);
        Assert.Equal(0, run.FullscreenAsks);
        Assert.True(UserSystem.Read(SaveFile).Fullscreen);
        // and the row turns it off again through the window
        run.Click($"{Settings}/Button-Fullscreen");
        run.Frame();
        Assert.Equal((1, false), (run.FullscreenAsks, run.Fullscreen));
        Assert.Equal("关", Values(run)[4]);
    }

    [Fact]
    public void A_save_file_that_cannot_be_read_is_left_alone_and_the_game_still_works_on_fresh_settings()
    {
        if (!SpecialFiles.Supported) return;
        // a named pipe in the file's place: never opened, never saved over
        Directory.CreateDirectory(Root);
        SpecialFiles.Make("pipe", SaveFile);
        using Run run = SpecialFiles.WithoutBlocking(() => Start());
        Assert.False(run.Player.CanSave);

        // the sound service and the panel read the record: neither may reach for the file
        run.Click(TitleSettings);
        run.Click($"{Settings}/Button-TextSpeed");
        run.Click($"{Settings}/Button-MusicVolume/Button-Less");
        run.Frames(1);
        run.Click($"{Settings}/Button-Cancel");
        run.Click("UIRoot/BOTTOM/Panel-Start/Button-StartGame");

        Assert.Equal(TextSpeed.Fast, UserSystem.UserData!.TextSpeed);
        Assert.Equal(0.9f, VolumeOf(run, GameManager.Instance.SceneObject.GetAll<AudioSource>()[0]));
        Assert.Equal(0, run.Player.SaveCount);
        Assert.True(RegularFile.IsSomethingElse(SaveFile));
        Assert.Empty(run.T.Errors);
    }
}
