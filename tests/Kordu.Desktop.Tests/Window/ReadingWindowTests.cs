/*
 * Plays the game in a real GameWindow by sending X input and checking the node graph between
 * frames. In both tests a BeforeStep handler works as a small state machine: a captured step
 * number picks the case, which checks what the previous input did and then sends the next. A case
 * that returns early leaves the step as it was and is tried again four frames later. Run blocks
 * until the last step asks for the close or the frame limit is met, so the lists filled on the way
 * are compared after it. XPointer adds the mouse input that XEvents lacks.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kordu.Basic;
using Kordu.Business;
using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Support;
using Raylib_cs;

namespace Kordu.Desktop.Tests.Window;

/// <summary>
/// Reading in the real window with real input sent to the X server: a click on the dialog box finishes the line
/// being typed; the backlog opens by the wheel turned up over the dialog box, by Page Up and by its button, and
/// closes by a right click, the wheel turned down at its end and its own button, while the line beneath stands
/// still. Screenshots of the dialog and the backlog go into the folder named by KORDU_SCREENSHOTS when it is set.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReadingWindowTests : IDisposable
{
    /// <summary>
    /// Node paths from a root's name downwards, used both to read the graph and to work out where
    /// to click.
    /// </summary>
    private const string Story = "UIRoot/MID/Panel-SceneUI";
    private const string Title = "UIRoot/BOTTOM/Panel-Start/Button-StartGame";
    private const string Selection = Story + "/SceneStartNode-BackgroundBlack";
    private const string Dialog = Story + "/SceneCharacterNode-Background";
    private const string DialogText = Dialog + "/Empty-Dialog/Text-Dialog";
    private const string Backlog = "UIRoot/TOP/Panel-Backlog";

    private readonly TempFolder m_folder = new();

    private static Node Find(Engine engine, string path)
    {
        // The first slash parts the root's name from the path below it: "UIRoot/TOP/Panel-Backlog"
        // looks for "TOP/Panel-Backlog" under the root "UIRoot". The path must therefore hold a
        // slash.
        int slash = path.IndexOf('/');
        // Destroyed roots are passed over, and a root of the right name without the rest of the
        // path does not end the search.
        foreach (Node root in engine.Graph.RootNodes)
            if (!root.IsDestroyed && root.Name == path[..slash] && root.Find(path[(slash + 1)..]) is { } found) return found;
        throw new InvalidOperationException($"There is no node '{path}'.");
    }

    private static bool Shown(Engine engine, string path)
    {
        // A node that is not in the graph throws here; it does not count as hidden.
        Node node = Find(engine, path);
        if (!node.SceneObject.ActiveInHierarchy) return false;
        // A node can be active and still be invisible, because an enabled PanelGroup with alpha 0
        // on it or on an ancestor hides it, so the whole chain of parents is walked.
        for (Node? n = node; n is not null; n = n.Parent)
            if (n.SceneObject.Get<PanelGroup>() is { Enabled: true, Alpha: <= 0f }) return false;
        return true;
    }

    /// <summary>Where a node's centre is on the X screen.</summary>
    private static (int X, int Y) OnScreen(Engine engine, string path)
    {
        // The node must be a RectNode, or the cast throws. The pointer is placed in screen
        // coordinates, so the window's position is added: a window at (100, 50) and a centre at
        // (960.5, 540) give (1060, 590), the fraction being cut off.
        Vector2 centre = engine.Ui.ScreenCenterOf((RectNode)Find(engine, path));
        Vector2 window = Raylib.GetWindowPosition();
        return ((int)(window.X + centre.X), (int)(window.Y + centre.Y));
    }

    /// <summary>
    /// The node must carry a UiText; without one this fails with a null reference.
    /// </summary>
    private static string Text(Engine engine, string path) => Find(engine, path).SceneObject.Get<UiText>()!.Value;

    /// <summary>
    /// Steps 0 to 11 run the same way at both window sizes, since the click positions are worked
    /// out from the nodes' places at that size.
    /// </summary>
    [WindowTheory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void The_reader_finishes_a_line_with_a_click_and_opens_and_closes_the_backlog_by_wheel_page_up_button_and_right_click(int width, int height)
    {
        // An empty variable counts as unset, and the pictures then go into the test's temporary
        // folder.
        string folder = Environment.GetEnvironmentVariable("KORDU_SCREENSHOTS") is { Length: > 0 } f ? f : Path.Combine(m_folder.Path, "shots");
        using var x = new XEvents();
        using var pointer = new XPointer();
        // The 3000 frames bound the run: if a step never becomes ready, the window still ends
        // after 50 seconds of game time at 1/60 second a frame, and the list of finished steps
        // comes out short.
        using var window = new GameWindow(new WindowSettings
        {
            ContentRoot = Repo.Content(""),
            PersistentRoot = Path.Combine(m_folder.Path, "user", "Kordu"),
            Width = width,
            Height = height,
            Frames = 3000,
            VSync = false,
            FixedStep = 1f / 60f,
            RandomSeed = 5,
        });
        // The next case to run, and the first frame at which it may run.
        int step = 0, at = 0;
        // The full text of the first line, and the text that stood in the dialog when the backlog
        // was last opened.
        string? whole = null, heldText = null;
        var done = new List<string>();
        var shots = new List<string>();

        void Click(Engine e, string path)
        {
            (int sx, int sy) = OnScreen(e, path);
            // The move must come before the tap, because a button event lands wherever the pointer
            // is. Both are flushed at the end of the step.
            x.MoveTo(sx, sy);
            x.Tap();
        }

        void Shot(GameWindow w, string name)
        {
            // The size is part of the name, so the two runs of the theory do not overwrite each
            // other's pictures in a shared folder.
            string file = Path.Combine(folder, $"{name}-{width}x{height}.png");
            shots.Add(file);
            w.SaveScreenshot(file);
        }

        window.BeforeStep += w =>
        {
            if (!w.GameUp || w.FrameCount < at) return;
            // Set before the switch, so it spaces retries as well as steps: input sent at frame
            // 100 is checked at frame 104 at the earliest.
            at = w.FrameCount + 4;
            Engine e = w.Engine;
            switch (step)
            {
                case 0:
                    if (!Shown(e, Title)) return;
                    Click(e, Title);
                    break;
                case 1:
                    if (!Shown(e, Selection)) return;
                    Click(e, Selection + "/Button2");
                    break;
                case 2:
                    // the first line is being typed: a click on the dialog box shows it whole
                    if (!Shown(e, Dialog) || Text(e, DialogText).Length < 2) return;
                    // The expected text comes from the story data of the current node, not from
                    // the screen, which holds just the part typed so far.
                    whole = ((SceneCharacterNode)((SceneUIPanel)UISystem.GetTopUIPanel()!).CurSceneNode!).CharacterNodes[0].CharacterDialog;
                    // On a line already whole the click would go on to the next line instead of
                    // finishing this one, so it is sent only while the two texts differ.
                    if (Text(e, DialogText) == whole) return;
                    Click(e, Story + "/Button-DialogBox");
                    break;
                case 3:
                    Assert.Equal(whole, Text(e, DialogText));
                    done.Add("click finished the line");
                    // on to the second line and into its typing
                    Click(e, Story + "/Button-DialogBox");
                    break;
                case 4:
                    // Two characters or more that are not the first line mean that the second line
                    // is being typed, which is the state the backlog has to freeze.
                    if (Text(e, DialogText).Length < 2 || Text(e, DialogText) == whole) return;
                    Shot(w, "dialog");
                    (int dx, int dy) = OnScreen(e, Dialog + "/Empty-Dialog");
                    // The wheel goes out on XPointer's own connection. Without this flush the
                    // server could handle it before the pointer has reached the dialog box.
                    x.MoveTo(dx, dy);
                    x.Flush();
                    pointer.Wheel(up: true);
                    break;
                case 5:
                    Assert.True(Shown(e, Backlog), "the wheel over the dialog box did not open the backlog");
                    done.Add("wheel up opened");
                    Shot(w, "backlog");
                    // a quick tap: the press and the release both come before the next frame
                    pointer.Tap(XPointer.Right);
                    pointer.Flush();
                    break;
                // An empty step gives the right click four more frames: sent at frame N, it is
                // checked at N + 8.
                case 6:
                    break;
                case 7:
                    Assert.False(Shown(e, Backlog), "a right click did not close the backlog");
                    done.Add("right click closed");
                    x.Key(XPointer.PageUp);
                    break;
                case 8:
                    Assert.True(Shown(e, Backlog), "Page Up did not open the backlog");
                    done.Add("Page Up opened");
                    // The backlog has just been opened and not scrolled, so one notch down is
                    // expected to close it.
                    pointer.Wheel(up: false);
                    break;
                case 9:
                    Assert.False(Shown(e, Backlog), "the wheel turned down at the end did not close the backlog");
                    done.Add("wheel down closed");
                    Click(e, Story + "/Button-Backlog");
                    break;
                case 10:
                    Assert.True(Shown(e, Backlog), "记录 did not open the backlog");
                    done.Add("记录 opened");
                    Click(e, Backlog + "/Image-Box/Button-Cancel");
                    break;
                case 11:
                    Assert.False(Shown(e, Backlog), "its button did not close the backlog");
                    done.Add("its button closed");
                    w.RequestClose();
                    break;
                // After step 11 the close has been asked for, and any frame still to come does
                // nothing.
                default:
                    return;
            }
            // Reached only by a case that did its work; one that returned early has sent nothing
            // and keeps its step.
            x.Flush();
            pointer.Flush();
            step++;
        };
        // the line beneath stands still while the backlog is open
        int openFrames = 0;
        // Checked after the frames themselves, apart from the steps, so a change of text between
        // two steps is caught too.
        window.AfterFrame += w =>
        {
            if (!w.GameUp || !Shown(w.Engine, Story)) return;
            if (!Shown(w.Engine, Backlog))
            {
                // Forgetting the text on closing gives the next opening its own starting point, as
                // the line goes on being typed in between.
                heldText = null;
                return;
            }
            openFrames++;
            string now = Text(w.Engine, DialogText);
            // The first frame of an opening records the text, and the later frames are compared
            // with it.
            heldText ??= now;
            Assert.Equal(heldText, now);
        };
        Assert.Equal(0, window.Run());
        Assert.Null(window.Error);
        // The backlog is opened three times, so nine frames are three an opening on average.
        // Without this count the comparison above could pass without having run.
        Assert.True(openFrames >= 9, $"the backlog was open for {openFrames} frames");
        // The exact list shows that the checks were reached in order; a run cut off by the frame
        // limit would lack its last entries.
        Assert.Equal(["click finished the line", "wheel up opened", "right click closed", "Page Up opened", "wheel down closed", "记录 opened", "its button closed"], done);
        // The size rules out an empty or barely written picture.
        Assert.All(shots, file => Assert.True(new FileInfo(file).Length > 10_000, file));
    }

    /// <summary>
    /// The settings are read from a UserData.xml written beforehand. The test then collects the
    /// text at three moments: at once, after a click and after Space.
    /// </summary>
    [WindowFact]
    public void With_the_saved_settings_instant_text_and_no_auto_forward_a_line_waits_under_its_blinking_mark_for_a_click_or_Space()
    {
        string folder = Environment.GetEnvironmentVariable("KORDU_SCREENSHOTS") is { Length: > 0 } f ? f : Path.Combine(m_folder.Path, "shots");
        string user = Path.Combine(m_folder.Path, "user", "Kordu");
        Directory.CreateDirectory(user);
        // Must be written before the window settings are built, because PlayerSettings.Load reads
        // this folder there.
        File.WriteAllText(Path.Combine(user, "UserData.xml"), "<UserData><TextSpeed>Instant</TextSpeed><AutoForward>false</AutoForward></UserData>");
        using var x = new XEvents();
        using var window = new GameWindow(new WindowSettings
        {
            ContentRoot = Repo.Content(""),
            PersistentRoot = user,
            Width = 1920,
            Height = 1080,
            Frames = 2000,
            VSync = false,
            FixedStep = 1f / 60f,
            RandomSeed = 5,
            Player = PlayerSettings.Load(user, TextWriter.Null),
        });
        const string Mark = Dialog + "/Empty-Dialog/Image-Wait";
        // The frame at which the first line was seen is kept as well, to measure the wait in step
        // 3.
        int step = 0, at = 0, waitedFrom = 0;
        string[] lines = [];
        var seen = new List<string>();
        window.BeforeStep += w =>
        {
            if (!w.GameUp || w.FrameCount < at) return;
            at = w.FrameCount + 4;
            Engine e = w.Engine;
            switch (step)
            {
                case 0:
                    if (!Shown(e, Title)) return;
                    Click(x, e, Title);
                    break;
                case 1:
                    if (!Shown(e, Selection)) return;
                    Click(x, e, Selection + "/Button2");
                    break;
                case 2:
                    if (!Shown(e, Dialog)) return;
                    // All lines of the current node in story order, to be compared with what the
                    // screen showed.
                    lines = ((SceneCharacterNode)((SceneUIPanel)UISystem.GetTopUIPanel()!).CurSceneNode!).CharacterNodes.Select(static l => l.CharacterDialog).ToArray();
                    // the whole first line at once, and the mark says the story waits
                    seen.Add(Text(e, DialogText));
                    Assert.True(Shown(e, Mark));
                    w.SaveScreenshot(Path.Combine(folder, "dialog-waiting-1920x1080.png"));
                    waitedFrom = w.FrameCount;
                    break;
                case 3:
                    // a second of waiting changes nothing
                    if (w.FrameCount < waitedFrom + 60) return;
                    // With auto forward off the first line must still stand here. As it is already
                    // whole, the click that follows leads on to the second.
                    Assert.Equal(lines[0], Text(e, DialogText));
                    Click(x, e, Story + "/Button-DialogBox");
                    break;
                case 4:
                    // Just four frames after the click the text is taken as it stands, so a line
                    // still being typed would fail the comparison at the end.
                    seen.Add(Text(e, DialogText));
                    Assert.True(Shown(e, Mark));
                    x.Key(XEvents.Space);
                    break;
                case 5:
                    seen.Add(Text(e, DialogText));
                    w.RequestClose();
                    break;
                default:
                    return;
            }
            x.Flush();
            step++;
        };
        Assert.Equal(0, window.Run());
        Assert.Null(window.Error);
        // Three texts were taken, so they must be the first three lines in full and in order; a
        // step that was not reached leaves the list short and fails too.
        Assert.Equal(lines.Take(3), seen);
    }

    /// <summary>
    /// Queues the move and the press without sending them; the caller flushes at the end of its
    /// step.
    /// </summary>
    private static void Click(XEvents x, Engine e, string path)
    {
        (int sx, int sy) = OnScreen(e, path);
        x.MoveTo(sx, sy);
        x.Tap();
    }

    public void Dispose() => m_folder.Dispose();

    /// <summary>The mouse buttons and keys that <see cref="XEvents"/> does not send: the wheel, the right button, Page Up.</summary>
    private sealed class XPointer : IDisposable
    {
        /// <summary>
        /// X has no wheel events of its own in the core protocol: a notch is a press and release of
        /// button 4 or 5.
        /// </summary>
        public const uint Right = 3, WheelUp = 4, WheelDown = 5;
        public const ulong PageUp = 0xff55;

        /// <summary>
        /// A connection of its own, opened in the constructor and closed by Dispose, so its
        /// requests have no fixed order against those of XEvents unless one side is flushed first.
        /// </summary>
        private readonly IntPtr m_display;

        public XPointer()
        {
            // A null name means the display named by DISPLAY. The opening is tried up to 100 times
            // with 20 ms between, about two seconds, before it counts as failed.
            for (int attempt = 0; attempt < 100 && m_display == IntPtr.Zero; attempt++)
            {
                m_display = XOpenDisplay(IntPtr.Zero);
                if (m_display == IntPtr.Zero) Thread.Sleep(20);
            }
            if (m_display == IntPtr.Zero) throw new InvalidOperationException("The X display cannot be opened.");
        }

        /// <summary>One notch of the wheel, up (away from the player) or down.</summary>
        public void Wheel(bool up) => Tap(up ? WheelUp : WheelDown);

        /// <summary>
        /// Press and release follow without a pause, so both can reach the game within one frame.
        /// </summary>
        public void Tap(uint button)
        {
            Press(button, down: true);
            Press(button, down: false);
        }

        /// <summary>
        /// The last argument is a delay of 0 ms. The request may wait in Xlib's buffer until Flush.
        /// </summary>
        public void Press(uint button, bool down) => XTestFakeButtonEvent(m_display, button, down ? 1 : 0, 0);

        /// <summary>
        /// XSync sends the buffer and waits until the server has handled it; the 0 keeps events
        /// already queued.
        /// </summary>
        public void Flush() => XSync(m_display, 0);

        public void Dispose() => XCloseDisplay(m_display);

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);
    }
}
