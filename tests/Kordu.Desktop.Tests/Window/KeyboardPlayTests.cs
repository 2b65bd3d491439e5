/*
 * Plays by looking at the screen instead of following a fixed script: a BeforeStep hook finds
 * which panel is shown, saves a picture of it the first time and sends at most one key. Locals
 * such as next, adCancelled, paused and ended carry the progress from one call to the next. Run
 * blocks until the ending asks the window to close or the frame limit is reached, and only then
 * are the flags and the pictures checked.
 */
using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Window;

/// <summary>
/// A whole play-through with the keyboard alone, keys sent to the X server as a person types them: the
/// title, the selection with its ad offer opened and cancelled, dialogs with the pause menu opened and
/// closed, interludes, to an ending. Each kind of screen is saved as a screenshot on the way (into the
/// folder named by KORDU_SCREENSHOTS when it is set, for a person to look at). With KORDU_STATS set to a
/// file, the run steps 1/60 s frames as a player's would and writes its frame-time figures there.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeyboardPlayTests : IDisposable
{
    private const string Story = "UIRoot/MID/Panel-SceneUI";
    private const string Selection = Story + "/SceneStartNode-BackgroundBlack";
    private const string Dialog = Story + "/SceneCharacterNode-Background";
    private const string Interlude = Story + "/SceneTimeNode-BackgroundBlack";
    private const string Ending = Story + "/SceneEndNode-BackgroundBlack";

    private readonly TempFolder m_folder = new();

    /// <summary>
    /// A node that is missing counts as hidden, so the hook can ask about panels that are not there
    /// yet.
    /// </summary>
    private static bool Shown(Engine engine, string path)
    {
        foreach (Node root in engine.Graph.RootNodes)
        {
            if (root.IsDestroyed || root.Name != "UIRoot" || root.Find(path["UIRoot/".Length..]) is not { } node) continue;
            if (!node.SceneObject.ActiveInHierarchy) return false;
            for (Node? n = node; n is not null; n = n.Parent)
                if (n.SceneObject.Get<PanelGroup>() is { Enabled: true, Alpha: <= 0f }) return false;
            return true;
        }
        return false;
    }

    private static bool HasCandidate(FocusRing ring, string name)
    {
        for (int i = 0; i < ring.CandidateCount; i++)
            if (ring.CandidateAt(i).SceneObject.Name == name) return true;
        return false;
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Keyboard_alone_plays_from_the_title_through_an_ending(int width, int height)
    {
        string folder = Environment.GetEnvironmentVariable("KORDU_SCREENSHOTS") is { Length: > 0 } f ? f : Path.Combine(m_folder.Path, "shots");
        // The size in the name keeps the two cases of the theory from writing over each other's
        // figures.
        string? statsFile = Environment.GetEnvironmentVariable("KORDU_STATS") is { Length: > 0 } sf ? $"{sf}-{width}x{height}.json" : null;
        var shots = new Dictionary<string, string>();
        using var x = new XEvents();
        using var window = new GameWindow(new WindowSettings
        {
            ContentRoot = Repo.Content(""),
            PersistentRoot = Path.Combine(m_folder.Path, "user", "Kordu"),
            Width = width,
            Height = height,
            Frames = 20_000,
            VSync = false,
            FixedStep = statsFile is null ? 0.05f : 1f / 60f,
            StatsFile = statsFile,
            RandomSeed = 3,
        });
        int next = 0;
        bool adCancelled = false, paused = false, ended = false;
        var log = new List<string>();

        void Shot(GameWindow w, string name)
        {
            if (shots.ContainsKey(name)) return;
            string file = Path.Combine(folder, $"{name}-{width}x{height}.png");
            shots[name] = file;
            w.SaveScreenshot(file);
        }

        // Tab until the button is focused, then Enter
        void Choose(FocusRing ring, string name)
        {
            if (!HasCandidate(ring, name)) return;
            x.Key(ring.Focused?.SceneObject.Name == name ? XEvents.Return : XEvents.Tab);
            log.Add(ring.Focused?.SceneObject.Name == name ? "enter " + name : "tab");
        }

        window.BeforeStep += w =>
        {
            if (!w.GameUp || w.FrameCount < next || ended) return;
            // Leaves three frames for the window to act on a key before the focus is read again.
            next = w.FrameCount + 3;
            Engine e = w.Engine;
            FocusRing ring = w.Focus;
            ring.Refresh();
            if (ring.CandidateCount == 0) return;
            // The order of the branches matters. The ad offer lies beneath the selection and the
            // pause menu beneath the story panel, so each is asked about before the screen it
            // covers; asked later, it would not be reached.
            if (!Shown(e, Story))
            {
                Shot(w, "title");
                Choose(ring, "Button-StartGame");
            }
            else if (Shown(e, Selection + "/Image-Ad"))
            {
                Shot(w, "ad-offer");
                // Set as soon as the offer is seen, while the focus may still be on its way to the
                // cancel button. It matters only once the selection is back, where it switches the
                // choice from Button1 to Button2.
                adCancelled = true;
                Choose(ring, "Button-Cancel");
            }
            else if (Shown(e, Selection))
            {
                Shot(w, "selection");
                Choose(ring, adCancelled ? "Button2" : "Button1");
            }
            else if (Shown(e, Story + "/Image-Pause"))
            {
                Shot(w, "pause");
                paused = true;
                x.Key(XEvents.Escape);
            }
            else if (Shown(e, Dialog))
            {
                // Until the choice can take the focus, nothing is sent or saved, and the hook
                // looks again three frames later.
                if (!HasCandidate(ring, "Button-Choice1")) return;
                Shot(w, "dialog");
                // The first dialog is left by Esc to visit the pause menu. That branch sets
                // paused, so from then on dialogs are answered.
                if (!paused) x.Key(XEvents.Escape);
                else Choose(ring, "Button-Choice1");
            }
            else if (Shown(e, Interlude))
            {
                Shot(w, "interlude");
                Choose(ring, "Button-Next");
            }
            else if (Shown(e, Ending))
            {
                Shot(w, "ending");
                ended = true;
                w.RequestClose();
            }
            x.Flush();
        };
        Assert.Equal(0, window.Run());
        Assert.True(ended, $"no ending after {window.FrameCount} frames; keys: {string.Join(", ", log.TakeLast(20))}");
        Assert.True(adCancelled && paused);
        Assert.Null(window.Error);
        // Shot keeps one entry for each name, so this proves that every kind of screen was met.
        Assert.Equal(["ad-offer", "dialog", "ending", "interlude", "pause", "selection", "title"], shots.Keys.Order());
        Assert.All(shots.Values, file => Assert.True(new FileInfo(file).Length > 10_000, file));
    }

    public void Dispose() => m_folder.Dispose();
}
