using System.Buffers.Binary;
using Kordu.Business;
using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Screens;

/// <summary>
/// The screenshots shown in README.md, taken in the real window at 1920 × 1080 on a set course through the real
/// game: the title, the selection, the rewarded advertisement of the first character with its countdown
/// running, a dialog with its choices up, the backlog opened over it, the settings opened from the title, an
/// interlude and an ending. Clicks go through the engine's input
/// queue and the host's overlay buttons are pressed as the player would press them, so the same content
/// gives the same pictures. With KORDU_GALLERY naming a folder (a relative one is taken from the repository's
/// root) the pictures are written there, so <c>KORDU_GALLERY=docs/screenshots</c> refreshes the README's;
/// otherwise they go into a folder of the test's own.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GalleryTests : IDisposable
{
    private const string Story = "MID/Panel-SceneUI";
    private const string Selection = Story + "/SceneStartNode-BackgroundBlack";
    private const string AdOffer = Selection + "/Image-Ad";
    private const string Dialog = Story + "/SceneCharacterNode-Background";
    private const string Interlude = Story + "/SceneTimeNode-BackgroundBlack";
    private const string Ending = Story + "/SceneEndNode-BackgroundBlack";
    private const string Title = "BOTTOM/Panel-Start";
    private const string Settings = "TOP/Panel-Settings";
    private const string Backlog = "TOP/Panel-Backlog";

    /// <summary>The dialog node (counted from the first one shown) whose picture is taken: one with a portrait and two choices.</summary>
    private const int DialogShown = 2;

    private readonly TempFolder m_folder = new();

    /// <summary>The node under the UI root at <paramref name="path"/> when it is active and not faded out; else none.</summary>
    private static Node? Shown(Engine engine, string path)
    {
        foreach (Node root in engine.Graph.RootNodes)
        {
            if (root.IsDestroyed || root.Name != "UIRoot" || root.Find(path) is not { } node) continue;
            if (!node.SceneObject.ActiveInHierarchy) return null;
            for (Node? n = node; n is not null; n = n.Parent)
                if (n.SceneObject.Get<PanelGroup>() is { Enabled: true, Alpha: < 1f }) return null;
            return node;
        }
        return null;
    }

    private static void Click(Engine engine, string path)
    {
        if (Shown(engine, path) is not RectNode rect) throw new InvalidOperationException($"'{path}' is not shown, so it cannot be clicked.");
        engine.Input.QueueClick(engine.Ui.ScreenCenterOf(rect));
    }

    private static (int Width, int Height) SizeOf(string png)
    {
        byte[] head = new byte[24];
        using (FileStream f = File.OpenRead(png)) f.ReadExactly(head);
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    [WindowFact]
    public void The_readme_screens_are_reached_and_saved_at_1920_by_1080()
    {
        string folder = Environment.GetEnvironmentVariable("KORDU_GALLERY") is { Length: > 0 } g ? Path.GetFullPath(g, Repo.Root) : Path.Combine(m_folder.Path, "gallery");
        Directory.CreateDirectory(folder);
        var shots = new Dictionary<string, string>();
        var course = new List<string>();
        // the pointer of the virtual screen rests in a corner, so no button is drawn hovered
        using (var x = new XEvents())
        {
            x.MoveTo(1919, 1079);
            x.Flush();
        }
        using var window = new GameWindow(new WindowSettings
        {
            ContentRoot = Repo.Content(""),
            PersistentRoot = Path.Combine(m_folder.Path, "user", "Kordu"),
            Width = 1920,
            Height = 1080,
            Frames = 20_000,
            VSync = false,
            FixedStep = 0.05f,
            RandomSeed = 5,
        });
        window.Open();
        DesktopHostActivity host = DesktopHostActivity.Install(window.Engine, "MI", RewardMode.Ask);
        window.Host = host;
        int next = 0, dialogs = 0, waitingSince = -1;
        float? countdownShot = null;
        bool ended = false;
        SceneNode? lastDialog = null;
        string? pending = null;

        void Shot(GameWindow w, string name)
        {
            if (shots.ContainsKey(name)) return;
            shots[name] = Path.Combine(folder, name + ".png");
            course.Add(name);
            w.SaveScreenshot(shots[name]);
        }

        // a screen is taken once it has been still for a moment: fades and typing are over
        bool Settled(GameWindow w)
        {
            if (waitingSince < 0) waitingSince = w.FrameCount;
            if (w.FrameCount - waitingSince < 12) return false;
            waitingSince = -1;
            return true;
        }

        bool pointerAside = false;
        window.BeforeStep += w =>
        {
            if (!pointerAside)
            {
                // the window may put the pointer in its middle as it opens: it goes back to the corner
                pointerAside = true;
                using var again = new XEvents();
                again.MoveTo(1919, 1079);
                again.Flush();
            }
            if (!w.GameUp || ended || w.FrameCount < next) return;
            Engine e = w.Engine;
            if (host.Overlays.Count > 0)
            {
                HostOverlay top = host.Overlays[^1];
                if (top.SecondsLeft is float left)
                {
                    // the countdown is taken while it runs, the reward once it is over
                    if (left <= 3.5f && countdownShot is null)
                    {
                        countdownShot = left;
                        Shot(w, "ad-reward");
                    }
                    if (left > 0f) return;
                }
                HostOverlayButton? close = top.Buttons.Find(static b => b.Label == DesktopHostActivity.CloseLabel && b.Enabled);
                close?.Press();
                next = w.FrameCount + 6;
                return;
            }
            next = w.FrameCount + 3;
            // a click queued now lands in this frame's step, before it is drawn: the picture goes first
            if (pending is not null)
            {
                Click(e, pending);
                pending = null;
                return;
            }
            if (Shown(e, Settings) is not null)
            {
                if (!Settled(w)) return;
                Shot(w, "settings");
                pending = Settings + "/Button-Cancel";
            }
            else if (Shown(e, Backlog) is not null)
            {
                if (!Settled(w)) return;
                Shot(w, "backlog");
                pending = Backlog + "/Image-Box/Button-Cancel";
            }
            else if (Shown(e, Ending) is not null)
            {
                if (!Settled(w)) return;
                Shot(w, "ending");
                ended = true;
                w.RequestClose();
            }
            else if (Shown(e, AdOffer) is not null)
            {
                if (Settled(w)) pending = AdOffer + "/Button-Ok";
            }
            else if (Shown(e, Selection) is not null)
            {
                if (!w.PicturesReady || !Settled(w)) return;
                Shot(w, "selection");
                pending = Selection + "/Button1";
            }
            else if (Shown(e, Interlude) is not null)
            {
                if (!Settled(w)) return;
                Shot(w, "interlude");
                pending = Interlude + "/Button-Next";
            }
            else if (Shown(e, Dialog) is not null)
            {
                if (Shown(e, Dialog + "/Empty-Choices/Button-Choice1") is null || !Settled(w)) return;
                var panel = (SceneUIPanel)Kordu.Basic.UISystem.GetTopUIPanel()!;
                if (!ReferenceEquals(panel.CurSceneNode, lastDialog))
                {
                    lastDialog = panel.CurSceneNode;
                    if (++dialogs == DialogShown) Shot(w, "dialog");
                }
                // the backlog is taken over the dialog that was, once that dialog's texts are in it
                pending = dialogs == DialogShown && !shots.ContainsKey("backlog") ? Story + "/Button-Backlog" : Dialog + "/Empty-Choices/Button-Choice1";
            }
            else if (Shown(e, Title) is not null)
            {
                if (!w.PicturesReady || !Settled(w)) return;
                Shot(w, "title");
                pending = shots.ContainsKey("settings") ? Title + "/Button-StartGame" : Title + "/Button-Settings";
            }
        };
        Assert.Equal(0, window.Run());
        Assert.Null(window.Error);
        Assert.True(ended, $"no ending after {window.FrameCount} frames; screens taken: {string.Join(", ", course)}");
        // the interlude may come before or after the dialog that is taken; the rest is one course
        Assert.Equal(["ad-reward", "backlog", "dialog", "ending", "interlude", "selection", "settings", "title"], course.Order());
        Assert.Equal(["title", "settings", "selection", "ad-reward"], course.Take(4));
        Assert.Equal(course.IndexOf("dialog") + 1, course.IndexOf("backlog"));
        Assert.Equal("ending", course[^1]);
        Assert.InRange(countdownShot!.Value, 0.05f, DesktopHostActivity.RewardSeconds - 1f);
        Assert.All(shots.Values, file =>
        {
            Assert.Equal((1920, 1080), SizeOf(file));
            Assert.True(new FileInfo(file).Length > 100_000, $"{file} is too small to hold a drawn screen");
        });
    }

    public void Dispose() => m_folder.Dispose();
}
