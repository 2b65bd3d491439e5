using System.Numerics;
using Kordu.Business.Tests.PlayThrough;

namespace Kordu.Business.Tests.Panels;

/// <summary>
/// The settings panel over the real templates, clicked through the pointer routing: where it opens from and what
/// it leaves under it, each row's values, the record changed at once and the volumes heard at once.
/// </summary>
public sealed class SettingsPanelTests
{
    private const string Settings = "UIRoot/TOP/Panel-Settings";
    private const string Title = StoryGame.Title;
    private const string Pause = StoryGame.Pause;

    private static string Row(string row, string part = "") => part.Length == 0 ? $"{Settings}/{row}" : $"{Settings}/{row}/{part}";

    private static string Shown(StoryGame g, string row) => g.Text(Row(row, "Text-Value"));

    private static HeadlessAudioDevice Device(StoryGame g) => (HeadlessAudioDevice)g.T.Engine.Audio.Device;

    private static float VolumeAt(StoryGame g, AudioSource source) => MathF.Round(Device(g).SettingsOf(source)!.Value.Volume, 4);

    /// <summary>A click that the pointer routing would not give to the button at <paramref name="path"/>.</summary>
    private static void AssertNotClickable(StoryGame g, string path) =>
        Assert.Throws<InvalidOperationException>(() => g.Click(path));

    [Fact]
    public void The_title_opens_it_above_itself_and_takes_input_again_once_it_closes()
    {
        using StoryGame g = StoryGame.Start();
        Assert.False(g.Shows(Settings));

        g.Click(Title + "/Button-Settings");

        Assert.True(g.Shows(Settings));
        Assert.IsType<SettingsPanel>(UISystem.GetTopUIPanel());
        // the title stays in sight under the dim backdrop but cannot be clicked
        Assert.True(g.Shows(Title));
        AssertNotClickable(g, Title + "/Button-StartGame");

        g.Click(Settings + "/Button-Cancel");

        Assert.False(g.Shows(Settings));
        Assert.IsType<StartPanel>(UISystem.GetTopUIPanel());
        g.StartGame();
        Assert.True(g.Shows(StoryGame.Selection));
    }

    [Fact]
    public void The_pause_menu_opens_it_and_is_there_again_when_it_closes_while_the_line_goes_on_under_it()
    {
        using StoryGame g = StoryGame.Start();
        g.StartGame();
        g.ChooseFirstCharacter();
        g.Advance(0.12f);
        Assert.Equal("你", g.Text(StoryGame.DialogText));
        g.Click(StoryGame.Story + "/Button-Pause");

        g.Click(Pause + "/Button-Settings");

        Assert.True(g.Shows(Settings));
        Assert.True(g.Shows(Pause));
        AssertNotClickable(g, Pause + "/Button-Cancel");
        AssertNotClickable(g, StoryGame.Story + "/Button-Pause");
        // the story panel is only waiting under it: its playback goes on as under the pause menu
        g.Advance(0.1f);
        Assert.Equal("你好", g.Text(StoryGame.DialogText));

        g.Click(Settings + "/Button-Cancel");

        Assert.False(g.Shows(Settings));
        Assert.Same(g.Panel, UISystem.GetTopUIPanel());
        g.Click(Pause + "/Button-Cancel");
        Assert.False(g.Shows(Pause));
        Assert.Equal((1, 0), g.Current);
    }

    public static TheoryData<string[], string, string, Action<UserData>> Clicks => new()
    {
        // clicks (row/part), the row whose value is read, what it shows, the record expected (from a fresh one)
        { ["Button-MusicVolume/Button-Less", "Button-MusicVolume/Button-Less", "Button-MusicVolume/Button-Less"], "Button-MusicVolume", "70%", static d => d.MusicVolume = 0.7f },
        { ["Button-MusicVolume/Button-Less", "Button-MusicVolume/Button-More", "Button-MusicVolume/Button-More"], "Button-MusicVolume", "100%", static _ => { } },
        { [.. Enumerable.Repeat("Button-EffectsVolume/Button-Less", 12)], "Button-EffectsVolume", "0%", static d => d.EffectsVolume = 0f },
        { ["Button-EffectsVolume/Button-Less", "Button-EffectsVolume/Button-Less"], "Button-EffectsVolume", "80%", static d => d.EffectsVolume = 0.8f },
        // a click on a volume row itself changes nothing: only its arrows do
        { ["Button-MusicVolume/Button-Less", "Button-MusicVolume"], "Button-MusicVolume", "90%", static d => d.MusicVolume = 0.9f },
        { ["Button-TextSpeed/Button-More"], "Button-TextSpeed", "快", static d => d.TextSpeed = TextSpeed.Fast },
        { ["Button-TextSpeed/Button-More", "Button-TextSpeed/Button-More"], "Button-TextSpeed", "立即", static d => d.TextSpeed = TextSpeed.Instant },
        // a row of a few values goes round, both ways, and a click on the row goes to the next value
        { ["Button-TextSpeed/Button-More", "Button-TextSpeed/Button-More", "Button-TextSpeed/Button-More"], "Button-TextSpeed", "如原文", static _ => { } },
        { ["Button-TextSpeed/Button-Less"], "Button-TextSpeed", "立即", static d => d.TextSpeed = TextSpeed.Instant },
        { ["Button-TextSpeed"], "Button-TextSpeed", "快", static d => d.TextSpeed = TextSpeed.Fast },
        { ["Button-AutoForward/Button-More"], "Button-AutoForward", "关", static d => d.AutoForward = false },
        { ["Button-AutoForward", "Button-AutoForward/Button-Less"], "Button-AutoForward", "开", static _ => { } },
        { ["Button-Fullscreen/Button-Less"], "Button-Fullscreen", "开", static d => d.Fullscreen = true },
        { ["Button-Fullscreen"], "Button-Fullscreen", "开", static d => d.Fullscreen = true },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Each_click_changes_the_record_at_once_and_the_row_shows_it(string[] clicks, string row, string shown, Action<UserData> expected)
    {
        using StoryGame g = StoryGame.Start();
        g.Click(Title + "/Button-Settings");
        Assert.Equal(["100%", "100%", "如原文", "开", "关"], SettingsPanel.ROW_NAMES.Select(r => Shown(g, r)));

        foreach (string click in clicks) g.Click($"{Settings}/{click}");

        Assert.Equal(shown, Shown(g, row));
        var want = new UserData();
        expected(want);
        UserData data = UserSystem.UserData!;
        Assert.True(data.SameAs(want),
            $"the record has music {data.MusicVolume}, effects {data.EffectsVolume}, {data.TextSpeed}, auto-forward {data.AutoForward}, fullscreen {data.Fullscreen}");
    }

    [Fact]
    public void It_opens_showing_the_record_as_it_stands_with_each_volume_bar_filled_to_its_volume()
    {
        using StoryGame g = StoryGame.Start();
        g.Click(Title + "/Button-Settings");
        g.Click(Settings + "/Button-Cancel");
        // changed behind the panel's back while it was closed, as a saved record read at the start would be
        UserSystem.UserData = new UserData { MusicVolume = 0.3f, EffectsVolume = 0f, TextSpeed = TextSpeed.Instant, AutoForward = false, Fullscreen = true };

        g.Click(Title + "/Button-Settings");

        Assert.Equal(["30%", "0%", "立即", "关", "开"], SettingsPanel.ROW_NAMES.Select(r => Shown(g, r)));
        RectNode music = (RectNode)g.T.Find(Row("Button-MusicVolume", "Image-Bar/Image-Fill"));
        RectNode effects = (RectNode)g.T.Find(Row("Button-EffectsVolume", "Image-Bar/Image-Fill"));
        RectNode track = (RectNode)g.T.Find(Row("Button-MusicVolume", "Image-Bar"));
        Assert.Equal(new Vector2(0.3f, 1f), music.AnchorMax);
        Assert.True(effects.Rect.Width <= 0f, $"an empty bar is drawn {effects.Rect.Width} wide");
        Assert.InRange(music.Rect.Width, 0.3f * track.Rect.Width - 12f, 0.3f * track.Rect.Width);
    }

    [Fact]
    public void A_volume_step_reaches_the_sound_playing_on_its_bus_at_once_and_the_next_sounds_start_at_it()
    {
        using StoryGame g = StoryGame.Start();
        g.StartGame();
        // the selection's music plays on channel 0; a third of the overall volume taken off by the volume keys
        AudioSource[] sources = g.Sources;
        AudioSource music = sources[0], typing = sources[1], shot = sources[2];
        Assert.True(Device(g).IsClipPlaying(music));
        UserSystem.UserData!.SoundVolume = 0.5f;
        g.Click(StoryGame.Story + "/Button-Pause");
        g.Click(Pause + "/Button-Settings");

        for (int i = 0; i < 4; i++) g.Click(Row("Button-MusicVolume", "Button-Less"));

        Assert.Equal(0.3f, VolumeAt(g, music));
        Assert.True(Device(g).IsClipPlaying(music), "the music stopped when its volume changed");
        g.Click(Settings + "/Button-Cancel");
        g.Click(Pause + "/Button-Cancel");

        // the dialog's typing sound on channel 1 is an effect
        g.ChooseFirstCharacter();
        g.Advance(0.05f);
        Assert.True(Device(g).IsClipPlaying(typing));
        Assert.Equal(0.5f, VolumeAt(g, typing));
        g.Click(StoryGame.Story + "/Button-Pause");
        g.Click(Pause + "/Button-Settings");
        g.Click(Row("Button-EffectsVolume", "Button-Less"));
        g.Click(Row("Button-EffectsVolume", "Button-Less"));
        Assert.Equal(0.4f, VolumeAt(g, typing));
        Assert.Equal(0.3f, VolumeAt(g, music));
        g.Click(Settings + "/Button-Cancel");
        g.Click(Pause + "/Button-Cancel");

        // a choice with a sound plays it twice, on channel 0 (music) and as a one-shot (effects)
        g.FinishTyping();
        int before = Device(g).Started.Count;
        g.ClickChoice(0);
        HeadlessAudioStart[] click = Device(g).Started.Skip(before).Where(static s => s.Clip.Path == "Music/T-Click").ToArray();
        Assert.Equal([(music, 0.3f), (shot, 0.4f)], click.Select(s => (s.Source, MathF.Round(s.Settings.Volume, 4))));
    }
}
