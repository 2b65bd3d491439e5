/*
 * Runs the whole game in a real window and checks it from outside, through X events, screenshots
 * and the state the window exposes. A test builds a GameWindow, hooks BeforeStep or AfterFrame to
 * act at chosen frames, calls Run, which blocks until the frames are used up or a close is
 * requested, and then asserts on its exit code and on what the hooks noted. The hooks hand results
 * over in captured locals. Pointer input has to be turned from canvas to window to screen
 * coordinates.
 */
using Kordu.Business.Tests.Support;
using System.Numerics;
using Kordu.Desktop.Tests.Support;
using Raylib_cs;
using StbImageSharp;

namespace Kordu.Desktop.Tests.Window;

/// <summary>The game in its real window under the virtual screen: started, clicked, played with the keyboard, broken.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests : IDisposable
{
    private const string StartButton = "UIRoot/BOTTOM/Panel-Start/Button-StartGame";
    private const string StoryPanel = "UIRoot/MID/Panel-SceneUI";

    private readonly TempFolder m_folder = new();

    /// <summary>
    /// At a step of 1/60 a run of 120 frames is two seconds of game time, however long the machine
    /// takes. The fixed seed makes two runs comparable. Each test gives a frame count large enough
    /// for its actions, and it is also the limit that ends a run gone wrong.
    /// </summary>
    private WindowSettings Settings(int frames, string? content = null, string? screenshot = null, float step = 1f / 60f) => new()
    {
        ContentRoot = content ?? Repo.Content(""),
        PersistentRoot = Path.Combine(m_folder.Path, "user", "Kordu"),
        Frames = frames,
        ScreenshotFile = screenshot,
        VSync = false,
        FixedStep = step,
        RandomSeed = 7,
    };

    /// <summary>
    /// The path needs at least a root and a child. A missing node throws, so a renamed one does not
    /// pass for a hidden one.
    /// </summary>
    private static Node Find(Engine engine, string path)
    {
        int slash = path.IndexOf('/');
        foreach (Node root in engine.Graph.RootNodes)
            if (!root.IsDestroyed && root.Name == path[..slash] && root.Find(path[(slash + 1)..]) is { } found) return found;
        throw new InvalidOperationException($"There is no node '{path}'.");
    }

    /// <summary>
    /// A panel can be active and still invisible, so being active is not enough: an enabled
    /// PanelGroup with alpha 0 on the node or on an ancestor hides it. A group that is disabled
    /// does not count.
    /// </summary>
    private static bool Shown(Engine engine, string path)
    {
        Node node = Find(engine, path);
        if (!node.SceneObject.ActiveInHierarchy) return false;
        for (Node? n = node; n is not null; n = n.Parent)
            if (n.SceneObject.Get<PanelGroup>() is { Enabled: true, Alpha: <= 0f }) return false;
        return true;
    }

    /// <summary>Where a node's centre is on the X screen.</summary>
    private static (int X, int Y) OnScreen(Engine engine, string path)
    {
        // The engine answers in window pixels while X wants screen pixels, hence the window's
        // position. It is read on each call and so holds after a switch to full screen, but it
        // needs the window open.
        Vector2 centre = engine.Ui.ScreenCenterOf((RectNode)Find(engine, path));
        Vector2 window = Raylib.GetWindowPosition();
        return ((int)(window.X + centre.X), (int)(window.Y + centre.Y));
    }

    private static ImageResult ReadPng(string file) => ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Four bytes a pixel, row after row; the alpha byte is left out.
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [WindowFact]
    public void The_game_starts_runs_120_frames_and_saves_a_screenshot_of_the_title_panel()
    {
        string shot = Path.Combine(m_folder.Path, "shots", "title.png");
        using var window = new GameWindow(Settings(120, screenshot: shot));
        Assert.Equal(0, window.Run());
        Assert.True(window.GameUp);
        Assert.Null(window.Error);
        Assert.Null(window.HookProblem);
        // Nothing asks this run to close, so it must use up its frames exactly.
        Assert.Equal(120, window.FrameCount);
        Assert.True(Shown(window.Engine, StartButton));

        ImageResult image = ReadPng(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // not blank: many colours
        var colours = new HashSet<int>();
        // Every eighth pixel both ways gives 160 x 90 = 14400 samples, enough to tell a drawn
        // title from a blank or one-colour frame.
        for (int y = 0; y < image.Height; y += 8)
            for (int x = 0; x < image.Width; x += 8)
            {
                (int r, int g, int b) = Pixel(image, x, y);
                colours.Add((r << 16) | (g << 8) | b);
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");
        // the start button's picture (at canvas 720..1200 x 580..700) is drawn where the letterbox puts it, beside its label
        Letterbox box = Letterbox.Fit(1280, 720);
        // Canvas point (740, 600) is 20 units in from the button's upper left corner and lands on
        // window pixel (493, 400).
        Vector2 inside = box.ToWindow(new Vector2(740, 600));
        (int R, int G, int B) button = Pixel(image, (int)inside.X, (int)inside.Y);
        Sprite face = window.Engine.Assets.Load<Sprite>("Sprites/UI/Skin/button_orange_480x120")!;
        // The byte offset of pixel (20, 20) in the picture as it is held in memory.
        int at = (20 * face.Width + 20) * 4;
        (int R, int G, int B) drawn = (face.Pixels[at], face.Pixels[at + 1], face.Pixels[at + 2]);
        Assert.True(Math.Abs(button.R - drawn.R) < 8 && Math.Abs(button.G - drawn.G) < 8 && Math.Abs(button.B - drawn.B) < 8,
            $"the button's corner is {button}, its picture {drawn}");
        // Twenty canvas units above the button's top edge; a different colour there shows that the
        // picture ends where it should.
        Vector2 above = box.ToWindow(new Vector2(740, 560));
        Assert.NotEqual(button, Pixel(image, (int)above.X, (int)above.Y));
        // the title's text is drawn: light pixels inside its box
        int light = 0;
        // A hundred samples along one line, canvas y 240, which is window row 160.
        for (float x = 760; x < 1160; x += 4)
        {
            Vector2 p = box.ToWindow(new Vector2(x, 240));
            (int r, int g, int b) = Pixel(image, (int)p.X, (int)p.Y);
            if (r > 200 && g > 200 && b > 180) light++;
        }
        Assert.True(light > 5, $"{light} light pixels across the title");
    }

    [WindowFact]
    public void Pictures_are_held_at_the_size_the_window_draws_them_and_decoded_again_when_it_grows()
    {
        // real frame times: the scale follows the window after half a second of real time
        WindowSettings settings = Settings(6000) with { FixedStep = null };
        using var window = new GameWindow(settings);
        Sprite? title = null, button = null;
        (int, int)? atStart = null;
        window.AfterFrame += w =>
        {
            // Until then the pictures may still be decoding and their sizes mean nothing.
            if (!w.PicturesReady) return;
            // The sprites are fetched once and then watched. The test therefore also requires that
            // the same objects take on the new size, so that whoever holds a sprite need not load
            // it again.
            title ??= w.Engine.Assets.Load<Sprite>("Sprites/UI/title");
            button ??= w.Engine.Assets.Load<Sprite>("Sprites/UI/Skin/button_orange_480x120");
            if (atStart is null)
            {
                // The size is noted before the window grows, and a value here also keeps the
                // resize from being asked for twice.
                atStart = (title!.Width, title.Height);
                Raylib.SetWindowSize(1920, 1080);
            }
            else if (title!.Width == 1920 && button!.Width == 480) w.RequestClose();
        };
        Assert.Equal(0, window.Run());

        Assert.Equal((1280, 720), atStart);
        Assert.Equal((1920, 1080, 1f), (title!.Width, title.Height, title.Scale));
        Assert.Equal((480, 120), (button!.Width, button.Height));
        // The run normally closes itself as soon as both widths are right; 6000 frames is only the
        // limit.
        Assert.True(window.FrameCount < 6000, "the pictures did not follow the window");
        Assert.Null(window.Error);
    }

    [WindowFact]
    public void A_quick_tap_whose_press_and_release_come_between_two_frames_clicks()
    {
        using var x = new XEvents();
        using var window = new GameWindow(Settings(200));
        int tappedAt = -1;
        window.BeforeStep += w =>
        {
            // Taps once, and not before the title has had ten frames.
            if (!w.GameUp || tappedAt >= 0 || w.FrameCount < 10) return;
            (int sx, int sy) = OnScreen(w.Engine, StartButton);
            x.MoveTo(sx, sy);
            x.Tap();
            x.Flush();
            // Marks the tap as sent and gives the later check its starting frame.
            tappedAt = w.FrameCount;
        };
        bool opened = false;
        window.AfterFrame += w =>
        {
            // both events reached the window in one poll: the library's per-frame state saw no press
            if (tappedAt >= 0 && w.FrameCount == tappedAt + 2) Assert.False(Raylib.IsMouseButtonDown(MouseButton.Left));
            // Kept once true, so it does not matter at which frame the panel appears.
            opened |= tappedAt >= 0 && Shown(w.Engine, StoryPanel);
        };
        Assert.Equal(0, window.Run());
        Assert.True(tappedAt > 0);
        Assert.True(opened, "the tap did not open the story panel");
    }

    [WindowFact]
    public void Keyboard_only_tab_then_enter_on_the_focused_start_button_opens_the_story_panel_and_esc_pauses()
    {
        using var x = new XEvents();
        using var window = new GameWindow(Settings(400));
        int step = 0, at = 0;
        bool paused = false, resumed = false;
        window.BeforeStep += w =>
        {
            if (!w.GameUp || w.FrameCount < at) return;
            // Five frames are left between steps, so that a key has taken effect before the next
            // step looks at it.
            at = w.FrameCount + 5;
            switch (step)
            {
                case 0:
                    x.Key(XEvents.Tab);
                    break;
                case 1:
                    // Step 1 checks what step 0's Tab did before it presses Enter; the later steps
                    // look back in the same way.
                    Assert.Equal("Button-StartGame", w.Focus.Focused?.SceneObject.Name);
                    x.Key(XEvents.Return);
                    break;
                case 2:
                    // Leaves without advancing, so the same step tries again five frames later
                    // until the panel is up. Esc sent earlier would not reach the story.
                    if (!Shown(w.Engine, StoryPanel)) return;
                    x.Key(XEvents.Escape);
                    break;
                case 3:
                    paused = Shown(w.Engine, StoryPanel + "/Image-Pause");
                    x.Key(XEvents.Escape);
                    break;
                case 4:
                    resumed = !Shown(w.Engine, StoryPanel + "/Image-Pause");
                    break;
                default:
                    // Step stays at 5 once all is done, and the frames left over run idle.
                    return;
            }
            x.Flush();
            step++;
        };
        Assert.Equal(0, window.Run());
        Assert.True(step >= 5, $"stopped at step {step}");
        Assert.True(paused, "Esc did not open the pause menu");
        Assert.True(resumed, "Esc did not close the pause menu");
    }

    [WindowFact]
    public void A_story_file_that_cannot_be_read_shows_its_error_in_the_window_and_the_run_fails()
    {
        string content = Path.Combine(m_folder.Path, "content");
        // The test damages its story file, so it works on a copy and leaves the real content
        // alone.
        RealGame.CopyContent(content);
        string story = Path.Combine(content, "Texts", "SceneNodeFile.xml");
        string text = File.ReadAllText(story);
        int index = text.IndexOf("Index=\"", text.IndexOf("<SceneNodeList", StringComparison.Ordinal), StringComparison.Ordinal);
        // The first node's Index="0" becomes Index="x0", which is no number. The 7 is the length
        // of the text Index=" with its opening quote.
        File.WriteAllText(story, text[..index] + "Index=\"x" + text[(index + 7)..]);
        string shot = Path.Combine(m_folder.Path, "error.png");
        using var window = new GameWindow(Settings(30, content, shot));
        // The exit code is 1, yet all 30 frames are run: the window stays up to show the message,
        // which is also what the screenshot needs.
        Assert.Equal(1, window.Run());
        Assert.Equal(30, window.FrameCount);
        Assert.NotNull(window.Error);
        Assert.StartsWith("Texts/SceneNodeFile.xml, line ", window.Error);
        Assert.False(window.GameUp);
        // the message is drawn: light text on the dark screen below the heading
        ImageResult image = ReadPng(shot);
        int light = 0;
        // The band from row 140 to 199 is sampled at every second pixel, 34800 in all, of which
        // more than 200 must be light.
        for (int y = 140; y < 200; y++)
            for (int px = 40; px < 1200; px += 2)
                if (Pixel(image, px, y).R > 180) light++;
        Assert.True(light > 200, $"{light} light pixels where the message should be");
    }

    [WindowFact]
    public void Layers_kept_in_a_texture_look_exactly_like_a_full_redraw_with_a_button_under_the_pointer()
    {
        // Both runs share the seed, the step and the pointer's moves, so the cache setting is the
        // one difference between the pictures. The window is disposed when the function returns,
        // before the next one opens.
        ImageResult Frame(bool cache)
        {
            string shot = Path.Combine(m_folder.Path, $"cache-{cache}.png");
            using var x = new XEvents();
            using var window = new GameWindow(Settings(90, screenshot: shot) with { CacheStaticLayers = cache });
            window.BeforeStep += w =>
            {
                if (w.FrameCount != 30) return;
                (int sx, int sy) = OnScreen(w.Engine, StartButton);
                // The button is 320 pixels wide here, so 100 to the right of its centre is still
                // on it.
                x.MoveTo(sx + 100, sy);
                x.Flush();
            };
            Assert.Equal(0, window.Run());
            return ReadPng(shot);
        }
        ImageResult direct = Frame(cache: false), cached = Frame(cache: true);
        int differ = 0;
        // Counts channel bytes, not pixels, and allows each a rounding difference of 2.
        for (int i = 0; i < direct.Data.Length; i++)
            if (Math.Abs(direct.Data[i] - cached.Data[i]) > 2) differ++;
        Assert.Equal(0, differ);
        // the hover tint is there: the start button is darker than its picture (red about 0xFF there)
        Vector2 p = Letterbox.Fit(1280, 720).ToWindow(new Vector2(740, 600));
        // Guards the comparison above: if neither run had shown the hover, the two pictures would
        // match and prove nothing about it.
        Assert.True(Pixel(cached, (int)p.X, (int)p.Y).R < 0xE0);
    }

    [WindowFact]
    public void F11_fills_the_screen_the_canvas_follows_and_a_tap_still_hits_and_F12_saves_into_the_persistent_folder()
    {
        using var x = new XEvents();
        using var window = new GameWindow(Settings(160));
        (int W, int H) before = default, full = default;
        int bakedBefore = 0;
        bool opened = false;
        window.BeforeStep += w =>
        {
            switch (w.FrameCount)
            {
                case 20:
                    // Read before F11 is sent, so it holds the windowed size.
                    before = (w.Engine.Screen.Width, w.Engine.Screen.Height);
                    bakedBefore = w.Text!.Main.BakeSize;
                    x.Key(XEvents.F11);
                    // Sent right behind F11, in one flush. The saved picture is expected at the
                    // old width of 1280, as the last assertion checks.
                    x.Key(XEvents.F12);
                    break;
                // Forty frames are left for the switch. The button's place is worked out anew
                // here, because both the window's position and the scale have changed.
                case 60:
                    full = (w.Engine.Screen.Width, w.Engine.Screen.Height);
                    (int sx, int sy) = OnScreen(w.Engine, StartButton);
                    x.MoveTo(sx, sy);
                    x.Tap();
                    break;
                default:
                    opened |= w.FrameCount > 60 && Shown(w.Engine, StoryPanel);
                    return;
            }
            x.Flush();
        };
        Assert.Equal(0, window.Run());
        Assert.Equal((1280, 720), before);
        Assert.Equal((1920, 1080), full);
        // the font is baked again for the new scale: drawn near its own size, not blown up
        Assert.Equal((32, 48), (bakedBefore, window.Text!.Main.BakeSize));
        Assert.True(opened, "the tap after the switch did not reach the start button");
        string shots = Path.Combine(m_folder.Path, "user", "Kordu", "screenshots");
        Assert.Equal(shots, window.ScreenshotFolder());
        // Exactly one picture: one press of F12 must not save on several frames.
        string shot = Assert.Single(Directory.GetFiles(shots, "*.png"));
        Assert.Equal(1280, ReadPng(shot).Width);
    }

    /// <summary>A host with one simulated rewarded advertisement up, counting down, closed by its second button.</summary>
    private sealed class FakeHost : IHostOverlaySource
    {
        private readonly List<HostOverlay> m_overlays = new();

        public FakeHost()
        {
            var ad = new HostOverlay { Title = "模拟激励广告", Body = "这是桌面版模拟的激励视频广告，看完即可获得奖励。", SecondsLeft = 5f };
            // Set after the overlay is made because the second action has to name it in order to
            // remove it. The first button only counts its presses and leaves the overlay up, which
            // lets the test tell the two apart.
            ad.Buttons = [new HostOverlayButton("跳过", () => Skipped++), new HostOverlayButton("关闭", () => m_overlays.Remove(ad))];
            m_overlays.Add(ad);
        }

        public int Skipped;
        public IReadOnlyList<HostOverlay> Overlays => m_overlays;
        public bool IsBlocking => m_overlays.Count > 0;

        public void Update(float realSeconds)
        {
            // An overlay without a countdown has null here and is left as it is. The time stops at
            // 0: with 0.01 left, a frame of 0.016 gives 0 and not a negative number.
            foreach (HostOverlay o in m_overlays)
                if (o.SecondsLeft is float left) o.SecondsLeft = MathF.Max(0f, left - realSeconds);
        }
    }

    [WindowFact]
    public void While_a_host_overlay_is_up_the_game_takes_no_input_and_the_overlay_takes_its_clicks()
    {
        string shot = Path.Combine(m_folder.Path, "overlay.png");
        using var x = new XEvents();
        using var window = new GameWindow(Settings(120));
        var host = new FakeHost();
        window.Host = host;
        bool openedUnder = false, opened = false;
        window.BeforeStep += w =>
        {
            Vector2 origin = Raylib.GetWindowPosition();
            Letterbox box = Letterbox.Fit(w.Engine.Screen.Width, w.Engine.Screen.Height);
            // Takes window pixels and adds the window's position itself, so the screen coordinates
            // from OnScreen have the origin taken off before they are passed in.
            void TapAt(Vector2 p)
            {
                x.MoveTo((int)(origin.X + p.X), (int)(origin.Y + p.Y));
                x.Tap();
                x.Flush();
            }
            switch (w.FrameCount)
            {
                case 20:
                    (int sx, int sy) = OnScreen(w.Engine, StartButton);
                    TapAt(new Vector2(sx - origin.X, sy - origin.Y));
                    // also by keys: Tab and Enter go to the overlay, not the title
                    x.Key(XEvents.Tab);
                    x.Flush();
                    break;
                // Twenty frames after Tab, Enter must press the overlay's first button, which the
                // Skipped count of 1 confirms.
                case 40:
                    w.SaveScreenshot(shot);
                    x.Key(XEvents.Return);
                    x.Flush();
                    break;
                case 50:
                    // The middle of the second of two buttons, the one that removes the overlay.
                    // The place comes from the painter, so the test follows a change of layout.
                    Rectangle close = OverlayPainter.ButtonRect(box, true, 0, 1, 2);
                    TapAt(new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2));
                    break;
                // The same tap as at frame 20, now with no overlay up; this time it has to open
                // the story panel.
                case 70:
                    (int tx, int ty) = OnScreen(w.Engine, StartButton);
                    TapAt(new Vector2(tx - origin.X, ty - origin.Y));
                    break;
                default:
                    if (!w.GameUp) break;
                    // Frame 50 is where the overlay is closed. A panel seen before that means a
                    // click or key got through, and one seen after it is the wanted result.
                    if (w.FrameCount < 50) openedUnder |= Shown(w.Engine, StoryPanel);
                    else opened |= Shown(w.Engine, StoryPanel);
                    break;
            }
        };
        Assert.Equal(0, window.Run());
        Assert.False(openedUnder, "a click went through the overlay to the game");
        Assert.Equal(1, host.Skipped);
        Assert.Empty(host.Overlays);
        Assert.True(opened, "the game took no click once the overlay was closed");
        Assert.True(File.Exists(shot));
        // The picture is kept in the folder KORDU_SCREENSHOTS names, if it is set and not empty;
        // otherwise the copy goes to the temporary folder and vanishes with it. The named folder
        // must exist, as the copy does not create it.
        File.Copy(shot, Path.Combine(Environment.GetEnvironmentVariable("KORDU_SCREENSHOTS") is { Length: > 0 } f ? f : m_folder.Path, "host-overlay-1280x720.png"), overwrite: true);
    }

    [WindowFact]
    public void A_character_no_content_file_holds_is_baked_once_and_one_the_font_lacks_is_a_box()
    {
        using var window = new GameWindow(Settings(60));
        int generation = 0;
        window.BeforeStep += w =>
        {
            if (w.FrameCount != 10) return;
            // Noted before the text changes, so that the bake it causes is counted. The frames
            // left after this one draw the new text again and again.
            generation = w.Text!.Main.Generation;
            Find(w.Engine, "UIRoot/BOTTOM/Panel-Start/Text-Subtitle").SceneObject.Get<UiText>()!.Value = "饕餮\uE000";
        };
        Assert.Equal(0, window.Run());
        FontAtlas main = window.Text!.Main;
        Assert.True(main.Has('饕') && main.Has('餮'));
        Assert.False(main.Has(0xE000));
        // one bake for the new characters, none for the one the font lacks, however many frames drew it
        Assert.Equal(generation + 1, main.Generation);
    }

    [WindowFact]
    public void Frames_of_the_title_allocate_nothing_once_it_is_up()
    {
        using var window = new GameWindow(Settings(3000));
        long before = 0, after = 0;
        int from = -1;
        // measured once the pictures decoded ahead are all in: a slow machine may still be decoding at frame 120
        window.AfterFrame += w =>
        {
            if (from < 0 && w.FrameCount >= 120 && w.PicturesReady)
            {
                // Ten more frames let the last uploads and first-time work settle before the count
                // starts.
                from = w.FrameCount + 10;
                return;
            }
            // The counter covers this thread only, so work on other threads does not show. The
            // hook runs inside the measured span: an allocation added to it would fail the test.
            if (w.FrameCount == from) before = GC.GetAllocatedBytesForCurrentThread();
            // Sixty frames lie between the two readings, so even one small object per frame shows
            // up.
            if (from >= 0 && w.FrameCount == from + 60)
            {
                after = GC.GetAllocatedBytesForCurrentThread();
                w.RequestClose();
            }
        };
        Assert.Equal(0, window.Run());
        Assert.True(from >= 0, "the pictures decoded ahead never were all in");
        Assert.Equal(0, after - before);
    }

    /// <summary>
    /// The framework makes a new instance for each test, so each has its own persistent folder, and
    /// no test sees what another saved.
    /// </summary>
    public void Dispose() => m_folder.Dispose();
}
