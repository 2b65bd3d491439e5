/*
 * Drives a real game window with X input events through the settings panel, once for each window
 * size. The handler on BeforeStep is a state machine: step names the case being waited for, and a
 * case whose condition holds sends the next click or key and moves step on. Find, Shown, Value and
 * Saved read the scene and the save file for those conditions, while Tap and x.Key produce the
 * input. The window's Run returns when the script closes it or it ends otherwise, and only then
 * are step, the notes in seen and the file on disk checked.
 */
using System.Numerics;
using Kordu.Basic;
using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Support;
using Raylib_cs;

namespace Kordu.Desktop.Tests.Settings;

/// <summary>
/// The settings panel in the real window with real input: opened from the title with the mouse and a value changed by
/// a click, opened from the pause menu with the keyboard and values changed by the arrows, the file on disk following
/// each change, the window following the fullscreen row. Screenshots of the panel go into the folder named by KORDU_SCREENSHOTS when it is set.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsPanelWindowTests : IDisposable
{
    /// <summary>
    /// X keysyms of the arrow keys, in the form that XEvents.Key is given.
    /// </summary>
    private const ulong Left = 0xff51, Right = 0xff53, Down = 0xff54;
    private const string Settings = "UIRoot/TOP/Panel-Settings";
    private const string Title = "UIRoot/BOTTOM/Panel-Start";
    private const string Story = "UIRoot/MID/Panel-SceneUI";

    private readonly TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    /// <summary>
    /// Splits at the first slash: "UIRoot/TOP/Panel-Settings" looks for "TOP/Panel-Settings" under
    /// the root "UIRoot". The path therefore needs at least one slash. A destroyed root is passed
    /// over, and a missing node throws rather than giving null.
    /// </summary>
    private static Node Find(Engine engine, string path)
    {
        int slash = path.IndexOf('/');
        foreach (Node root in engine.Graph.RootNodes)
            if (!root.IsDestroyed && root.Name == path[..slash] && root.Find(path[(slash + 1)..]) is { } found) return found;
        throw new InvalidOperationException($"There is no node '{path}'.");
    }

    /// <summary>
    /// An active node still counts as hidden when it or an ancestor has an enabled PanelGroup with
    /// alpha 0, so being active in the hierarchy is not enough. The node has to exist, since Find
    /// throws otherwise.
    /// </summary>
    private static bool Shown(Engine engine, string path)
    {
        Node node = Find(engine, path);
        if (!node.SceneObject.ActiveInHierarchy) return false;
        for (Node? n = node; n is not null; n = n.Parent)
            if (n.SceneObject.Get<PanelGroup>() is { Enabled: true, Alpha: <= 0f }) return false;
        return true;
    }

    private static string Value(Engine engine, string row) => Find(engine, $"{Settings}/{row}/Text-Value").SceneObject.Get<UiText>()!.Value;

    /// <summary>
    /// The pointer moves in desktop coordinates, so the window's position is added to the node's
    /// centre: a window at 100,50 and a centre at 640,360 give 740,410.
    /// </summary>
    private static void Tap(XEvents x, Engine engine, string path)
    {
        Vector2 centre = engine.Ui.ScreenCenterOf((RectNode)Find(engine, path));
        Vector2 window = Raylib.GetWindowPosition();
        x.MoveTo((int)(window.X + centre.X), (int)(window.Y + centre.Y));
        x.Tap();
    }

    /// <summary>
    /// Null until the file exists, which lets a case wait for the first save with a property
    /// pattern.
    /// </summary>
    private UserData? Saved(string file) => File.Exists(file) ? UserSystem.Read(file) : null;

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_panel_opens_from_the_title_and_the_pause_menu_and_mouse_and_arrows_change_the_file_on_disk(int width, int height)
    {
        string root = Path.Combine(m_folder.Path, "user", "Kordu");
        string file = Path.Combine(root, "UserData.xml");
        // A variable that is set but empty counts as not set, and the pictures then go into the
        // test's own temporary folder.
        string shots = Environment.GetEnvironmentVariable("KORDU_SCREENSHOTS") is { Length: > 0 } f ? f : Path.Combine(m_folder.Path, "shots");
        var errors = new StringWriter();
        // The settings are loaded from the same root that the window gets as PersistentRoot, so
        // the file read by the cases is the one this player saves.
        PlayerSettings player = PlayerSettings.Load(root, errors);
        using var x = new XEvents();
        using var window = new GameWindow(new WindowSettings
        {
            ContentRoot = Repo.Content(""),
            PersistentRoot = root,
            Width = width,
            Height = height,
            Frames = 3000,
            VSync = false,
            FixedStep = 1f / 60f,
            RandomSeed = 7,
            Player = player,
        });
        // step is the case awaited, next the first frame at which the handler looks again.
        int step = 0, next = 0;
        var seen = new List<string>();
        UserData? afterMouse = null;
        window.BeforeStep += w =>
        {
            if (!w.GameUp || w.FrameCount < next) return;
            // Set before the switch, so the pause holds whether or not a case matches: after a
            // look at frame 100 the next is at 104. Input thus has some frames to take effect
            // before its result is read.
            next = w.FrameCount + 4;
            Engine e = w.Engine;
            switch (step)
            {
                case 0:
                    w.SaveScreenshot(Path.Combine(shots, $"settings-title-{width}x{height}.png"));
                    Tap(x, e, Title + "/Button-Settings");
                    step++;
                    break;
                // When the guard fails nothing is sent and step stays, so the same case is tried
                // again at the next look. A script that gets stuck shows its step in the assertion
                // after the run.
                case 1 when Shown(e, Settings):
                    seen.Add("open from the title");
                    Tap(x, e, $"{Settings}/Button-MusicVolume/Button-Less");
                    step++;
                    break;
                case 2 when Value(e, "Button-MusicVolume") == "90%":
                    seen.Add("music 90% by the mouse");
                    w.SaveScreenshot(Path.Combine(shots, $"settings-{width}x{height}.png"));
                    step++;
                    break;
                // half a second after the change the file has it, with the panel still open
                case 3 when Saved(file) is { } saved:
                    // Kept for the check after the run, because the later cases save over this
                    // file.
                    afterMouse = saved;
                    Tap(x, e, $"{Settings}/Button-Cancel");
                    step++;
                    break;
                case 4 when !Shown(e, Settings):
                    Tap(x, e, Title + "/Button-StartGame");
                    step++;
                    break;
                case 5 when Shown(e, Story + "/SceneStartNode-BackgroundBlack"):
                    x.Key(XEvents.Escape);
                    step++;
                    break;
                // Must stand before the other case 6: once the panel is open no more Tab or Enter
                // may be sent, or they would move the focus or work a row.
                case 6 when Shown(e, Settings):
                    step++;
                    break;
                case 6 when Shown(e, Story + "/Image-Pause"):
                    // Tab to the pause menu's settings button, then Enter
                    if (w.Focus.Focused is null) w.SaveScreenshot(Path.Combine(shots, $"settings-pause-menu-{width}x{height}.png"));
                    // step does not move here, so each look sends one key: Tab until the settings
                    // button has the focus, then Enter.
                    x.Key(w.Focus.Focused?.SceneObject.Name == "Button-Settings" ? XEvents.Return : XEvents.Tab);
                    break;
                // Waits for the focus as well as the panel, since the arrow key that follows acts
                // on the focused row.
                case 7 when Shown(e, Settings) && w.Focus.Focused?.SceneObject.Name == "Button-MusicVolume":
                    seen.Add("open from the pause menu, the focus on the first row");
                    x.Key(Left);
                    step++;
                    break;
                case 8 when Value(e, "Button-MusicVolume") == "80%":
                    x.Key(Down);
                    step++;
                    break;
                case 9 when w.Focus.Focused?.SceneObject.Name == "Button-EffectsVolume":
                    x.Key(Down);
                    step++;
                    break;
                case 10 when w.Focus.Focused?.SceneObject.Name == "Button-TextSpeed":
                    x.Key(Right);
                    step++;
                    break;
                case 11 when Value(e, "Button-TextSpeed") == "快":
                    seen.Add("music 80% and text speed fast by the arrows");
                    w.SaveScreenshot(Path.Combine(shots, $"settings-pause-{width}x{height}.png"));
                    step++;
                    break;
                // Holds the script until the arrow's change is on disk, so this save is seen apart
                // from the fullscreen one.
                case 12 when Saved(file) is { TextSpeed: TextSpeed.Fast }:
                    x.Key(Down);
                    step++;
                    break;
                case 13 when w.Focus.Focused?.SceneObject.Name == "Button-AutoForward":
                    x.Key(Down);
                    step++;
                    break;
                case 14 when w.Focus.Focused?.SceneObject.Name == "Button-Fullscreen":
                    x.Key(Right);
                    step++;
                    break;
                // the window follows the row, and the file keeps it
                case 15 when Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && Saved(file) is { Fullscreen: true }:
                    seen.Add("fullscreen by the panel");
                    x.Key(Right);
                    step++;
                    break;
                // The engine's screen must be back at the starting width too, because Tap works
                // out the close button's place from the current layout.
                case 16 when !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && e.Screen.Width == width && Saved(file) is { Fullscreen: false }:
                    seen.Add("a window again");
                    Tap(x, e, $"{Settings}/Button-Cancel");
                    step++;
                    break;
                case 17 when !Shown(e, Settings) && Shown(e, Story + "/Image-Pause"):
                    seen.Add("closed back to the pause menu");
                    w.RequestClose();
                    break;
            }
            // Sends on whatever the case queued, at the end of each look.
            x.Flush();
        };

        Assert.Equal(0, window.Run());

        Assert.True(step == 17, $"stopped at step {step} after {window.FrameCount} frames: {string.Join("; ", seen)}");
        Assert.Equal(0.9f, afterMouse!.MusicVolume);
        UserData last = UserSystem.Read(file);
        // Music went from 100% to 90% by the mouse and to 80% by the arrow. Effects volume and
        // auto forward only had the focus pass over them, so they keep 1 and true, and fullscreen
        // was switched on and off again.
        Assert.Equal((0.8f, TextSpeed.Fast, 1f, true, false), (last.MusicVolume, last.TextSpeed, last.EffectsVolume, last.AutoForward, last.Fullscreen));
        Assert.Equal("", errors.ToString());
        Assert.Null(window.Error);
        // The size in the pattern keeps apart the pictures of the two runs when they share one
        // folder.
        Assert.All(Directory.GetFiles(shots, $"settings*-{width}x{height}.png"), s => Assert.True(new FileInfo(s).Length > 10_000, s));
    }
}
