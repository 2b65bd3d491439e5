using Kordu.Basic;
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Settings;

/// <summary>The settings panel of the real game worked with the keyboard alone, through the focus ring, headless.</summary>
public sealed class SettingsPanelKeyTests
{
    private const string Settings = "UIRoot/TOP/Panel-Settings";

    private static string Value(TestEngine t, string row) => t.TextOf($"{Settings}/{row}/Text-Value");

    private static string[] Values(TestEngine t) => [.. Business.SettingsPanel.ROW_NAMES.Select(r => Value(t, r))];

    private static string? Focused(FocusRing ring) => ring.Focused is { } b ? b.Node.Path[(b.Node.Path.IndexOf("Panel-Settings/", StringComparison.Ordinal) + 15)..] : null;

    /// <summary>A key, as the window hands it on before the frame, then the frame.</summary>
    private static void Press(TestEngine t, FocusRing ring, FocusKey key)
    {
        ring.Press(key);
        t.Step();
        ring.Refresh();
    }

    [Fact]
    public void The_focus_starts_on_the_first_row_moves_between_rows_and_Left_Right_and_Enter_change_the_focused_row()
    {
        using TestEngine t = RealGame.Begin();
        var ring = new FocusRing(t.Engine);
        // the title's button opened with Enter, as a keyboard player does
        Press(t, ring, FocusKey.Next);
        while (ring.Focused?.SceneObject.Name != "Button-Settings") Press(t, ring, FocusKey.Next);
        Press(t, ring, FocusKey.Activate);
        Assert.True(t.IsShown(Settings));

        // the button that opened the panel is covered: the focus goes to the panel's first row
        Assert.Equal("Button-MusicVolume", Focused(ring));
        Press(t, ring, FocusKey.Left);
        Press(t, ring, FocusKey.Left);
        Press(t, ring, FocusKey.Right);
        Press(t, ring, FocusKey.Down);
        Assert.Equal("Button-EffectsVolume", Focused(ring));
        for (int i = 0; i < 4; i++) Press(t, ring, FocusKey.Left);
        Press(t, ring, FocusKey.Down);
        Press(t, ring, FocusKey.Right);
        // Enter clicks the focused row: a row of a few values goes to its next one
        Press(t, ring, FocusKey.Activate);
        Press(t, ring, FocusKey.Down);
        Press(t, ring, FocusKey.Left);
        Press(t, ring, FocusKey.Down);
        Assert.Equal("Button-Fullscreen", Focused(ring));

        Assert.Equal(["90%", "60%", "立即", "关", "关"], Values(t));
        UserData data = UserSystem.UserData!;
        Assert.Equal((0.9f, 0.6f, TextSpeed.Instant, false, false),
            (MathF.Round(data.MusicVolume, 3), MathF.Round(data.EffectsVolume, 3), data.TextSpeed, data.AutoForward, data.Fullscreen));
    }

    [Fact]
    public void Tab_visits_a_rows_arrows_after_the_row_and_the_arrows_step_the_row_too_then_the_close_button_takes_Enter()
    {
        using TestEngine t = RealGame.Begin();
        t.Click(RealGame.Start[..RealGame.Start.LastIndexOf('/')] + "/Button-Settings");
        var ring = new FocusRing(t.Engine);
        Press(t, ring, FocusKey.Next);
        Assert.Equal("Button-MusicVolume", Focused(ring));
        Press(t, ring, FocusKey.Next);
        Assert.Equal("Button-MusicVolume/Button-Less", Focused(ring));
        Press(t, ring, FocusKey.Right);
        Assert.Equal("Button-MusicVolume/Button-Less", Focused(ring));
        Assert.Equal("100%", Value(t, "Button-MusicVolume"));
        Press(t, ring, FocusKey.Activate);
        Press(t, ring, FocusKey.Next);
        Assert.Equal("Button-MusicVolume/Button-More", Focused(ring));
        Press(t, ring, FocusKey.Left);
        Assert.Equal("80%", Value(t, "Button-MusicVolume"));

        // Shift+Tab from the first row goes round to the close button, drawn last
        while (Focused(ring) != "Button-MusicVolume") Press(t, ring, FocusKey.Previous);
        Press(t, ring, FocusKey.Previous);
        Assert.Equal("Button-Cancel", Focused(ring));
        Press(t, ring, FocusKey.Activate);
        Assert.False(t.IsShown(Settings));
        Assert.Equal("Button-StartGame", ring.Focused?.SceneObject.Name);
    }
}
