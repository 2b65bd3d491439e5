/*
 * Opens the real game window, moves the X pointer over its buttons and measures how the drawn
 * pixels change. Each test hooks BeforeStep to act at chosen frames, saves screenshots into a
 * temporary folder, and compares them once Run has returned. Positions come from the engine's
 * canvas through the letterbox to window pixels, and the window's own position is added for the X
 * server. A fixed step and seed keep the animation the same from run to run, so a difference
 * between two shots comes from the pointer.
 */
using System.Numerics;
using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Support;
using Raylib_cs;
using StbImageSharp;

namespace Kordu.Desktop.Tests.Window;

/// <summary>
/// The looks of a button under the pointer and held down, compared in screenshots of the real window: a light
/// picture darkens, a dark one (暂停) lights up, held down it darkens further, and a pointer that rests over the
/// window from its opening counts where it is.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ButtonLookWindowTests : IDisposable
{
    private const string Start = "UIRoot/BOTTOM/Panel-Start/Button-StartGame";

    private readonly TempFolder m_folder = new();

    /// <summary>
    /// The size is set here because the tests compute with 1280 x 720 directly. The frame count
    /// ends a run that nothing else closes, so a stuck test still finishes.
    /// </summary>
    private WindowSettings Settings(int frames) => new()
    {
        ContentRoot = Repo.Content(""),
        PersistentRoot = Path.Combine(m_folder.Path, "user", "Kordu"),
        Width = 1280,
        Height = 720,
        Frames = frames,
        VSync = false,
        FixedStep = 1f / 60f,
        RandomSeed = 7,
    };

    /// <summary>
    /// The path needs a root name, a slash and the rest. A root of the right name that lacks the
    /// rest is passed over for the next one. Nodes that are found may be inactive, so callers check
    /// that themselves.
    /// </summary>
    private static Node Find(Engine engine, string path)
    {
        int slash = path.IndexOf('/');
        foreach (Node root in engine.Graph.RootNodes)
            if (!root.IsDestroyed && root.Name == path[..slash] && root.Find(path[(slash + 1)..]) is { } found) return found;
        throw new InvalidOperationException($"There is no node '{path}'.");
    }

    /// <summary>A node's rectangle in the pixels of the 1280 x 720 window.</summary>
    private static UiRect OnWindow(Engine engine, string path)
    {
        // The rectangle is in canvas units. At this window size the scale is 2/3, so a 480 x 120
        // button covers 320 x 80 window pixels.
        UiRect r = ((RectNode)Find(engine, path)).Rect;
        Letterbox box = Letterbox.Fit(1280, 720);
        Vector2 p = box.ToWindow(new Vector2(r.X, r.Y));
        return new UiRect(p.X, p.Y, r.Width * box.Scale, r.Height * box.Scale);
    }

    private static ImageResult ReadPng(string file) => ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);

    /// <summary>The mean luminance (0..255) of a screenshot over a window rectangle, and how many of its pixels differ from another's.</summary>
    private static (double Mean, int Differ) Compare(ImageResult image, ImageResult other, UiRect r)
    {
        // Both images must have the same size, as one index serves both. A rectangle with nothing
        // inside its margin leaves n at 0 and the mean NaN, which fails the comparisons made with
        // it.
        double sum = 0;
        int n = 0, differ = 0;
        // Two pixels are left out on each side, which keeps the blended edge of a button out of
        // the mean.
        for (int y = (int)r.Y + 2; y < (int)r.Bottom - 2; y++)
            for (int x = (int)r.X + 2; x < (int)r.Right - 2; x++)
            {
                int i = (y * image.Width + x) * 4;
                // The weights add up to 1, so white gives 255 and black 0.
                sum += 0.299 * image.Data[i] + 0.587 * image.Data[i + 1] + 0.114 * image.Data[i + 2];
                n++;
                // The three channel differences are added: 2 + 2 + 2 = 6 still counts as equal, 3
                // + 2 + 2 = 7 as different.
                if (Math.Abs(image.Data[i] - other.Data[i]) + Math.Abs(image.Data[i + 1] - other.Data[i + 1]) + Math.Abs(image.Data[i + 2] - other.Data[i + 2]) > 6) differ++;
            }
        return (sum / n, differ);
    }

    private static double Mean(ImageResult image, UiRect r) => Compare(image, image, r).Mean;

    [WindowFact]
    public void A_pointer_resting_over_a_button_from_the_window_s_opening_shows_it_hovered()
    {
        using var x = new XEvents();
        // the window opens centred on the virtual screen: the start button's centre is known before it opens
        Letterbox box = Letterbox.Fit(1280, 720);
        // Canvas point (960, 640) falls on window point (640, 426.7), and a centred window starts
        // at (320, 180) of the 1920 x 1080 screen.
        Vector2 centre = box.ToWindow(new Vector2(960, 640));
        int originX = (1920 - 1280) / 2, originY = (1080 - 720) / 2;
        // The pointer goes to screen point (1110, 606). That is 150 pixels right of the centre,
        // still inside the button, which reaches 160 to each side.
        x.MoveTo(originX + (int)centre.X + 150, originY + (int)centre.Y);
        x.Flush();
        string resting = Path.Combine(m_folder.Path, "resting.png"), away = Path.Combine(m_folder.Path, "away.png");
        UiRect rect = default;
        using var window = new GameWindow(Settings(120));
        window.BeforeStep += w =>
        {
            // By now the window has been up for 40 frames with no pointer movement, so a hover
            // look can come only from where the pointer already was.
            if (w.FrameCount == 40)
            {
                // The pointer was placed by assuming a centred window; if the window opens
                // elsewhere, the test stops here instead of measuring the wrong spot.
                Assert.Equal(new Vector2(originX, originY), Raylib.GetWindowPosition());
                rect = OnWindow(w.Engine, Start);
                // Saved before the pointer moves, as the next lines take it off the button. The
                // second shot follows 30 frames later.
                w.SaveScreenshot(resting);
                x.MoveTo(originX + 10, originY + 10);
                x.Flush();
            }
            if (w.FrameCount == 70) w.SaveScreenshot(away);
        };
        Assert.Equal(0, window.Run());
        (double hovered, int differ) = Compare(ReadPng(resting), ReadPng(away), rect);
        double plain = Mean(ReadPng(away), rect);
        // More than half the button must change, so a difference in the label or the edge alone is
        // not enough.
        Assert.True(differ > rect.Width * rect.Height / 2, $"only {differ} pixels of the start button differ under the resting pointer");
        Assert.True(hovered < plain - 10, $"the light start button under the pointer is {hovered:0.0}, without it {plain:0.0}");
    }

    [WindowFact]
    public void Under_the_pointer_a_dark_button_lights_up_a_light_one_darkens_and_held_down_it_darkens_further()
    {
        using var x = new XEvents();
        var shots = new Dictionary<string, string>();
        var rects = new Dictionary<string, UiRect>();
        using var window = new GameWindow(Settings(3000));
        // The number of the next action, and the first frame at which it may run.
        int step = 0, at = 0;
        const string Story = "UIRoot/MID/Panel-SceneUI";
        const string Pause = Story + "/Button-Pause", Choice = Story + "/SceneCharacterNode-Background/Empty-Choices/Button-Choice1";
        void Move(GameWindow w, string? path, float dx = 0f)
        {
            Vector2 o = Raylib.GetWindowPosition();
            // Without a path the pointer goes to the window's lower left corner, off the buttons
            // under test. The shift dx is in window pixels.
            Vector2 p = path is null ? new Vector2(5, 700) : w.Engine.Ui.ScreenCenterOf((RectNode)Find(w.Engine, path)) + new Vector2(dx, 0);
            x.MoveTo((int)(o.X + p.X), (int)(o.Y + p.Y));
            x.Flush();
        }
        void Shot(GameWindow w, string name)
        {
            shots[name] = Path.Combine(m_folder.Path, name + ".png");
            w.SaveScreenshot(shots[name]);
        }
        window.BeforeStep += w =>
        {
            if (!w.GameUp || w.FrameCount < at) return;
            // Twelve frames pass between actions, so each shot shows the settled result of the
            // action before it. Case 3 shoots the plain look and then moves to the pause button,
            // and case 4 shoots that hover.
            at = w.FrameCount + 12;
            Engine e = w.Engine;
            switch (step)
            {
                case 0:
                    // Queued straight into the engine: the clicks that lead to the dialog are not
                    // under test, and the X pointer stays out of them.
                    e.Input.QueueClick(e.Ui.ScreenCenterOf((RectNode)Find(e, Start)));
                    break;
                case 1:
                    e.Input.QueueClick(e.Ui.ScreenCenterOf((RectNode)Find(e, Story + "/SceneStartNode-BackgroundBlack/Button2")));
                    break;
                case 2:
                    // the choices are up once the first node's lines are typed
                    if (!Find(e, Choice).SceneObject.ActiveInHierarchy) return;
                    rects["pause"] = OnWindow(e, Pause);
                    rects["choice"] = OnWindow(e, Choice);
                    Move(w, null);
                    break;
                case 3: Shot(w, "plain"); Move(w, Pause); break;
                case 4: Shot(w, "pause-hovered"); Move(w, Choice, 200f); break;
                case 5: Shot(w, "choice-hovered"); x.Button(down: true); x.Flush(); break;
                // The button stays down while the pointer leaves the choice. Releasing it only in
                // the next step is what lets the last assertion show that no click came of it.
                case 6: Shot(w, "choice-pressed"); Move(w, null); break;
                case 7: x.Button(down: false); x.Flush(); w.RequestClose(); break;
            }
            step++;
        };
        Assert.Equal(0, window.Run());
        // Step reaches 8 only after the closing action. A lower number names the action the run
        // was stuck at when its frames ran out.
        Assert.True(step > 7, $"stopped at step {step}");
        ImageResult plain = ReadPng(shots["plain"]);
        (double pauseHovered, int pauseDiffer) = Compare(ReadPng(shots["pause-hovered"]), plain, rects["pause"]);
        double pausePlain = Mean(plain, rects["pause"]);
        Assert.True(pauseHovered > pausePlain + 8 && pauseDiffer > 1000, $"暂停 under the pointer: {pauseHovered:0.0} against {pausePlain:0.0}, {pauseDiffer} pixels differ");
        double choicePlain = Mean(plain, rects["choice"]), choiceHovered = Mean(ReadPng(shots["choice-hovered"]), rects["choice"]);
        double choicePressed = Mean(ReadPng(shots["choice-pressed"]), rects["choice"]);
        Assert.True(choiceHovered < choicePlain - 10, $"the choice under the pointer: {choiceHovered:0.0} against {choicePlain:0.0}");
        Assert.True(choicePressed < choiceHovered - 10, $"the choice held down: {choicePressed:0.0} against {choiceHovered:0.0} hovered");
        // the press released away from the choice clicked nothing
        Assert.True(Find(window.Engine, Choice).SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The temporary folder holds the screenshots and the persistent folder, and goes after each
    /// test, when the window is already disposed.
    /// </summary>
    public void Dispose() => m_folder.Dispose();
}
