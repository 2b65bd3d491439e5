using System.Numerics;
using Kordu.Desktop.Tests.Support;
using Raylib_cs;
using StbImageSharp;

namespace Kordu.Desktop.Tests.Window;

/// <summary>
/// The keyboard and the view in the real window, with keys and clicks sent to the X server as a person makes
/// them: where the focus goes, what Esc closes (a host overlay's skip included) and H hiding the interface.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeysWindowTests : IDisposable
{
    private const ulong H = 0x68;
    private const string Start = RealGame.Start, Story = RealGame.Story;
    private const string S = SmallStory.Selection, D = SmallStory.Dialog;
    private const string Line = D + "/Empty-Dialog/Text-Dialog";

    private readonly TempFolder m_folder = new();

    private WindowSettings Settings(int frames) => new()
    {
        ContentRoot = SmallStory.Content(Path.Combine(m_folder.Path, "content")),
        PersistentRoot = Path.Combine(m_folder.Path, "user", "Kordu"),
        Width = 1280,
        Height = 720,
        Frames = frames,
        VSync = false,
        FixedStep = 1f / 60f,
        RandomSeed = 7,
    };

    private static Node Find(Engine engine, string path)
    {
        int slash = path.IndexOf('/');
        foreach (Node root in engine.Graph.RootNodes)
            if (!root.IsDestroyed && root.Name == path[..slash] && root.Find(path[(slash + 1)..]) is { } found) return found;
        throw new InvalidOperationException($"There is no node '{path}'.");
    }

    private static bool Shown(Engine engine, string path)
    {
        Node node = Find(engine, path);
        if (!node.SceneObject.ActiveInHierarchy) return false;
        for (Node? n = node; n is not null; n = n.Parent)
            if (n.SceneObject.Get<PanelGroup>() is { Enabled: true, Alpha: <= 0f }) return false;
        return true;
    }

    private static string? Focused(GameWindow w) => w.Focus.Focused?.SceneObject.Name;

    private static string TextOf(Engine engine, string path) => Find(engine, path).SceneObject.Get<UiText>()!.Value;

    /// <summary>Moves the pointer over the centre of a node of the game.</summary>
    private static void MoveTo(XEvents x, GameWindow w, string path)
    {
        Vector2 o = Raylib.GetWindowPosition(), c = w.Engine.Ui.ScreenCenterOf((RectNode)Find(w.Engine, path));
        x.MoveTo((int)(o.X + c.X), (int)(o.Y + c.Y));
    }

    /// <summary>
    /// Runs the window through steps: each step waits until its condition holds (checked every few frames), then acts;
    /// the number of steps passed.
    /// </summary>
    private static int RunSteps(GameWindow window, XEvents x, params (Func<GameWindow, bool> When, Action<GameWindow> Act)[] steps)
    {
        int step = 0, next = 0;
        window.BeforeStep += w =>
        {
            if (!w.GameUp || w.FrameCount < next || step >= steps.Length) return;
            next = w.FrameCount + 4;
            if (!steps[step].When(w)) return;
            steps[step].Act(w);
            x.Flush();
            step++;
            if (step == steps.Length) w.RequestClose();
        };
        Assert.Equal(0, window.Run());
        return step;
    }

    [WindowFact]
    public void With_the_keyboard_the_focus_goes_to_what_appears_and_never_to_pause_and_Esc_closes_the_topmost()
    {
        using var x = new XEvents();
        using var window = new GameWindow(Settings(3000));
        // the keyboard focus follows the pointer under a bare X server: keep it over the window
        x.MoveTo(960, 540);
        var seen = new List<string?>();
        int passed = RunSteps(window, x,
            (w => true, w => x.Key(XEvents.Tab)),
            (w => Focused(w) == "Button-StartGame", w => x.Key(XEvents.Return)),
            // the selection's buttons appear: the first takes the focus; Enter opens the ad offer and its first button takes it
            (w => Shown(w.Engine, S) && Focused(w) == "Button1", w => x.Key(XEvents.Return)),
            (w => Shown(w.Engine, S + "/Image-Ad") && Focused(w) == "Button-Ok", w => x.Key(XEvents.Escape)),
            // Esc closed the offer, not opened the pause menu over it
            (w => !Shown(w.Engine, S + "/Image-Ad") && !Shown(w.Engine, SmallStory.Pause) && Focused(w) == "Button1", w => x.Key(XEvents.Tab)),
            (w => Focused(w) == "Button2", w => x.Key(XEvents.Space)),
            // the line is typed: no button has the focus, and Esc opens the pause menu with its first button focused
            (w => Shown(w.Engine, D), w =>
            {
                seen.Add(Focused(w));
                x.Key(XEvents.Escape);
            }),
            (w => Shown(w.Engine, SmallStory.Pause) && Focused(w) == "Button-Cancel", w => x.Key(XEvents.Escape)),
            (w => !Shown(w.Engine, SmallStory.Pause), w => { }),
            // the choices appear: the first takes the focus
            (w => Shown(w.Engine, SmallStory.Choice1), w => seen.Add(Focused(w))));
        Assert.True(passed == 10, $"stopped at step {passed}");
        Assert.Equal([null, "Button-Choice1"], seen);
    }

    [WindowFact]
    public void Esc_skips_the_host_s_rewarded_advertisement_and_the_view_says_that_no_reward_came()
    {
        using var x = new XEvents();
        using var window = new GameWindow(Settings(3000));
        x.MoveTo(960, 540);
        window.BeforeStep += w =>
        {
            if (w.Host is null) w.Host = DesktopHostActivity.Install(w.Engine, "VIVO", RewardMode.Ask);
        };
        void ClickAt(GameWindow w, string path)
        {
            MoveTo(x, w, path);
            x.Tap();
        }
        bool HostUp(GameWindow w) => w.Host!.IsBlocking;
        int passed = RunSteps(window, x,
            // the interstitial of the start, closed with Esc
            (w => HostUp(w), w => x.Key(XEvents.Escape)),
            (w => !HostUp(w), w => ClickAt(w, Start)),
            // the native advertisement of the start of a game, closed with Esc too
            (w => HostUp(w), w => x.Key(XEvents.Escape)),
            (w => !HostUp(w) && Shown(w.Engine, S), w => ClickAt(w, S + "/Button1")),
            (w => Shown(w.Engine, S + "/Image-Ad"), w => ClickAt(w, S + "/Image-Ad/Button-Ok")),
            // the rewarded advertisement counts down; Esc is its skip
            (w => HostUp(w) && w.Host!.Overlays[^1].SecondsLeft is not null, w => x.Key(XEvents.Escape)),
            (w => !HostUp(w) && Shown(w.Engine, Story + "/Image-RewardRefused"), w => { }),
            // the offer is still up and the story has not moved
            (w => Shown(w.Engine, S + "/Image-Ad") && Shown(w.Engine, S), w => { }));
        Assert.True(passed == 8, $"stopped at step {passed}");
    }

    private static ImageResult ReadPng(string file) => ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);

    [WindowFact]
    public void H_hides_the_interface_the_story_waits_and_the_click_that_shows_it_again_does_nothing_else()
    {
        using var x = new XEvents();
        using var window = new GameWindow(Settings(3000));
        string shown = Path.Combine(m_folder.Path, "shown.png"), hidden = Path.Combine(m_folder.Path, "hidden.png");
        string typedWhenHidden = "";
        int hiddenAt = 0;
        int passed = RunSteps(window, x,
            (w => true, w => w.Engine.Input.QueueClick(w.Engine.Ui.ScreenCenterOf((RectNode)Find(w.Engine, Start)))),
            (w => Shown(w.Engine, S), w => w.Engine.Input.QueueClick(w.Engine.Ui.ScreenCenterOf((RectNode)Find(w.Engine, S + "/Button2")))),
            // a few characters of the line are typed: H
            (w => Shown(w.Engine, D) && TextOf(w.Engine, Line).Length >= 3, w =>
            {
                w.SaveScreenshot(shown);
                MoveTo(x, w, SmallStory.Choice1);
                x.Key(H);
            }),
            (w => w.View.Hidden, w =>
            {
                w.SaveScreenshot(hidden);
                typedWhenHidden = TextOf(w.Engine, Line);
                hiddenAt = w.FrameCount;
            }),
            // two seconds on, the line stands where it stood; a key shows the interface again
            (w => w.FrameCount > hiddenAt + 120, w =>
            {
                Assert.Equal(typedWhenHidden, TextOf(w.Engine, Line));
                x.Key(XEvents.Space);
            }),
            (w => !w.View.Hidden, w => { }),
            // the line goes on to the choices; hidden again, a click on the first choice's place only shows them
            (w => Shown(w.Engine, SmallStory.Choice1), w => x.Key(H)),
            (w => w.View.Hidden, w => x.Tap()),
            (w => !w.View.Hidden, w => Assert.True(Shown(w.Engine, SmallStory.Choice1))),
            // the next click picks it
            (w => true, w => x.Tap()),
            (w => Shown(w.Engine, SmallStory.Ending), w => { }));
        Assert.True(passed == 11, $"stopped at step {passed}");
        Assert.True(typedWhenHidden.Length >= 3);

        // hidden, the dialog box's place shows the background, and the picture above it is as it was
        ImageResult before = ReadPng(shown), after = ReadPng(hidden);
        Letterbox box = Letterbox.Fit(1280, 720);
        int Changed(float x0, float x1, float y0, float y1, out int samples)
        {
            int changed = 0;
            samples = 0;
            for (float cy = y0; cy < y1; cy += 10)
                for (float cx = x0; cx < x1; cx += 20)
                {
                    Vector2 p = box.ToWindow(new Vector2(cx, cy));
                    int i = ((int)p.Y * before.Width + (int)p.X) * 4;
                    samples++;
                    if (Math.Abs(before.Data[i] - after.Data[i]) + Math.Abs(before.Data[i + 1] - after.Data[i + 1]) > 30) changed++;
                }
            return changed;
        }
        int inBox = Changed(100, 1800, 800, 1020, out int boxSamples);
        Assert.True(inBox > boxSamples * 3 / 4, $"{inBox} of {boxSamples} points of the dialog box changed");
        Assert.Equal(0, Changed(800, 1200, 150, 400, out _));
    }

    public void Dispose() => m_folder.Dispose();
}
