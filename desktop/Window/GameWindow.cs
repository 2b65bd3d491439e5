using System.Diagnostics;
using System.Numerics;
using Kordu.Basic;
using Kordu.Business;
using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>How a window of the game is opened and run.</summary>
public sealed record WindowSettings
{
    public required string ContentRoot { get; init; }

    /// <summary>The per-user folder; none for the platform's default.</summary>
    public string? PersistentRoot { get; init; }

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;

    /// <summary>Run this many frames, then end; none to run until the window is closed or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Where the last frame is saved when the run ends.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Where the run's figures are written as JSON when it ends.</summary>
    public string? StatsFile { get; init; }

    /// <summary>A fixed frame time in seconds instead of the clock's (tests step the game quickly and alike every run).</summary>
    public float? FixedStep { get; init; }

    /// <summary>Keep the unchanged bottom layers in a texture between frames (off only to compare against a full redraw).</summary>
    public bool CacheStaticLayers { get; init; } = true;

    public IAudioDevice? AudioDevice { get; init; }
    public int? RandomSeed { get; init; }

    /// <summary>The player's saved settings, kept up to date and saved as the window changes; none saves nothing.</summary>
    public PlayerSettings? Player { get; init; }

    /// <summary>Where failures are told (standard error and the log file); none tells standard error only.</summary>
    public CrashLog? CrashLog { get; init; }

    /// <summary>Where every line of the game's log is written from the start (--log); none shows only error lines, on standard error.</summary>
    public TextWriter? LogLines { get; init; }
}

/// <summary>The desktop found no display to open a window on.</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>
/// The game in a window. Each frame: take the window's input and feed it to the engine (the host's
/// overlays first) → <see cref="Engine.Step"/> with the frame's time → free textures of released sprites
/// → draw the canvases, then the overlays → present. The title shows after one warm-up frame drawn off
/// screen (the first use of every texture and of the font costs far more than a later frame). A story
/// file, template or scene that cannot be read, or any failure before the title is up, puts a plain error
/// screen in the window instead of closing it, and goes to standard error.
/// Closing the window and the title's quit end the run; its exit code is 0, or 1 when the error screen
/// was shown or, in a run of a set number of frames, when anything failed.
/// </summary>
public sealed class GameWindow : IDisposable
{
    /// <summary>The game's name, the window's title.</summary>
    public const string Title = "街市夏夜";

    private const float MaxFrameSeconds = 0.1f;

    private readonly WindowSettings m_settings;
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private readonly List<Task> m_saving = new();
    private readonly List<(Task Saving, string File)> m_shots = new();
    private TextureCache? m_textures;
    private FontAtlas? m_font, m_largeFont;
    private TextPainter? m_text;
    private Renderer? m_renderer;
    private OverlayPainter? m_overlays;
    private InputPump? m_input;
    private PicturePreloader? m_preloader;
    private PictureScaleFollower? m_pictureScale;
    private ErrorScreen? m_error;
    private VolumeControl? m_volume;
    private ScreenshotNotice? m_notice;
    private bool m_open;
    private bool m_compacted;
    private volatile bool m_closeAsked;
    private bool m_handCursor;
    private bool m_windowLost;
    private IntPtr m_display;
    private string? m_saveThisFrame;
    private int m_failures;

    public GameWindow(WindowSettings settings)
    {
        m_settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    /// <summary>The game's engine, there once <see cref="Open"/> has run.</summary>
    public Engine Engine { get; private set; } = null!;

    /// <summary>The host activity's overlays, drawn above the game; none while there is no host.</summary>
    public IHostOverlaySource? Host { get; set; }

    public FocusRing Focus { get; private set; } = null!;

    /// <summary>The interface hidden to look at the picture (H).</summary>
    public PictureView View { get; private set; } = null!;
    public FrameStats Stats { get; } = new();

    /// <summary>The text drawing, with its font atlases (tests look at what was baked).</summary>
    internal TextPainter? Text => m_text;

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>True from the first frame in which the title panel could be clicked.</summary>
    public bool GameUp { get; private set; }

    /// <summary>True once every picture decoded ahead is in (and the heap compacted after them).</summary>
    public bool PicturesReady => m_compacted;

    /// <summary>The error screen's message, or none while the game runs.</summary>
    public string? Error => m_error?.Message;

    /// <summary>Why quick taps are read from the per-frame state only; none when the mouse hook is in place.</summary>
    public string? HookProblem { get; private set; }

    /// <summary>Why F12 also reaches the graphics library's own capture; none when the key filter is in place.</summary>
    public string? KeyFilterProblem { get; private set; }

    /// <summary>What became of the last F12 screenshot, shown for a moment.</summary>
    public ScreenshotNotice? Notice => m_notice;

    /// <summary>Raised every frame after the input was read and before the engine steps: bots and tests act here.</summary>
    public event Action<GameWindow>? BeforeStep;

    /// <summary>Raised every frame after the frame was presented.</summary>
    public event Action<GameWindow>? AfterFrame;

    /// <summary>Ends the run after the frame under way, as closing the window does (bots and tests).</summary>
    public void RequestClose() => m_closeAsked = true;

    /// <summary>Saves this frame, as drawn, to <paramref name="file"/> (the picture is encoded in the background).</summary>
    public void SaveScreenshot(string file) => m_saveThisFrame = file ?? throw new ArgumentNullException(nameof(file));

    /// <summary>True when a display is there to open a window on.</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window, bakes the font and starts the game.</summary>
    public void Open()
    {
        if (m_open) throw new InvalidOperationException("The window is open already.");
        // opening a window without a display ends the process in the window system's library
        if (!HasDisplay()) throw new NoDisplayException("There is no display to open the game's window on (DISPLAY is not set); run it under a desktop session or xvfb-run.");
        // the content scan needs neither the window nor the engine: it runs beside the window's opening
        string contentRoot = Path.GetFullPath(m_settings.ContentRoot);
        Task<ContentScan> scanning = Task.Run(() => ContentScan.Of(contentRoot,
            [typeof(GameScenes).Assembly, typeof(GameManager).Assembly, typeof(GameWindow).Assembly]));
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (m_settings.VSync) flags |= ConfigFlags.VSyncHint;
        // the window library crashes the process on a display it cannot open: open it first, and hold it, so the
        // server does not reset between the last window's close and this one's opening
        if (XWindowSystem.Applies)
        {
            m_display = XWindowSystem.Open();
            if (m_display == IntPtr.Zero)
                throw new NoDisplayException($"The X display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened: no server answers there, or it refuses this program.");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(m_settings.Width, m_settings.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            XWindowSystem.Close(m_display);
            m_display = IntPtr.Zero;
            throw new NoDisplayException("The game's window could not be opened on this display.");
        }
        m_open = true;
        if (XWindowSystem.Applies)
            XWindowSystem.Watch(XWindowSystem.GameWindowId(), TellWindowSystem, () => m_settings.Player?.Flush());
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (m_settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
        HookProblem = GlfwMouseHook.Install();
        KeyFilterProblem = ScreenshotKey.Install();

        Engine = new Engine(new EngineOptions
        {
            ContentRoot = m_settings.ContentRoot,
            PersistentRoot = m_settings.PersistentRoot,
            ScreenWidth = Math.Max(1, Raylib.GetRenderWidth()),
            ScreenHeight = Math.Max(1, Raylib.GetRenderHeight()),
            AudioDevice = m_settings.AudioDevice,
            RandomSeed = m_settings.RandomSeed,
        });
        // the game's diagnostic lines come before it switches its log output off: keep them off the terminal from the first
        LogMirror.Quiet(Engine, Console.Error);
        if (m_settings.LogLines is { } lines) LogMirror.Attach(Engine, lines);
        // the crash log tells standard error and its file; the window itself tells only what it adds
        m_settings.CrashLog?.Attach(Engine);
        Engine.UnhandledError += OnUnhandledError;
        // the overall volume reaches every channel through the sound service, times the channel's own volume
        m_settings.Player?.Attach(Engine, static _ => AudioSystem2D.ApplyVolumes(), m_settings.Width, m_settings.Height, m_settings.Fullscreen);
        Focus = new FocusRing(Engine);
        m_textures = new TextureCache();

        ContentScan scan = scanning.GetAwaiter().GetResult();
        // pictures are held at the size the window draws them, from the first decode on
        m_pictureScale = new PictureScaleFollower(Engine.Assets);
        m_pictureScale.Start(Letterbox.Fit(Engine.Screen.Width, Engine.Screen.Height).Scale);
        m_preloader = new PicturePreloader(Engine, new StoryLookAhead(StoryPanelPosition.Lookup), new StoryPanelPosition());
        // the title's picture decodes on a worker while the font is baked
        m_preloader.Prefetch(scan.TemplateSpritePaths);
        LoadFonts(scan);
        m_text = new TextPainter(m_font!, m_largeFont);
        m_renderer = new Renderer(Engine, m_textures, m_text);
        m_overlays = new OverlayPainter(m_text);
        m_volume = new VolumeControl(m_text);
        m_notice = new ScreenshotNotice(m_text);
        View = new PictureView(Engine);
        m_renderer.View = View;
        m_input = new InputPump(Engine, Focus, m_overlays, View);
        if (m_error is not null) return;
        try
        {
            GameScenes.Start(Engine);
        }
        catch (Exception e)
        {
            ShowError(e);
        }
    }

    /// <summary>Runs frames until the window is closed, the game quits or the set number of frames has run; the exit code.</summary>
    public int Run()
    {
        if (!m_open) Open();
        long last = m_clock.ElapsedTicks;
        float dt = 1f / 60f;
        while (true)
        {
            long start = m_clock.ElapsedTicks;
            bool lastFrame = m_settings.Frames is int n && FrameCount + 1 >= n;
            bool wasUp = GameUp;
            RunFrame(dt, lastFrame ? m_settings.ScreenshotFile : null);
            bool cameUp = GameUp && !wasUp;
            FrameCount++;
            double ms = (m_clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency;
            // the frame the game came up in carries the warm-up: the start-up time counts it
            if (GameUp && !cameUp) Stats.Add(ms);
            AfterFrame?.Invoke(this);
            if (XWindowSystem.WindowLost)
            {
                m_windowLost = true;
                break;
            }
            if (lastFrame || Engine.App.QuitRequested) break;
            if (Raylib.WindowShouldClose() || m_closeAsked)
            {
                // the last frame before the close is the one to save
                if (m_settings.ScreenshotFile is not null) RunFrame(0f, m_settings.ScreenshotFile);
                break;
            }
            if (m_settings.VSync) Pace(start);
            long now = m_clock.ElapsedTicks;
            dt = m_settings.FixedStep ?? MathF.Min(MaxFrameSeconds, (float)((now - last) / (double)Stopwatch.Frequency));
            last = now;
        }
        Finish();
        bool failed = m_error is not null || m_windowLost || (m_settings.Frames is not null && m_failures > 0);
        return failed ? 1 : 0;
    }

    /// <summary>One frame: input, step, draw, present; <paramref name="saveAs"/> saves what it drew.</summary>
    private void RunFrame(float dt, string? saveAs)
    {
        int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
        if (width != Engine.Screen.Width || height != Engine.Screen.Height) Engine.Screen.Resize(width, height);
        var box = Letterbox.Fit(width, height);
        m_input!.Pump(box, Host, gameTakesInput: m_error is null);
        if (m_input.FullscreenAsked) Raylib.ToggleBorderlessWindowed();
        m_settings.Player?.Frame(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode),
            m_input.VolumeSteps, m_clock.Elapsed.TotalSeconds);
        // the settings panel switched fullscreen: the window follows, and the next frame's state says so
        if (m_settings.Player?.FullscreenAsked == true) Raylib.ToggleBorderlessWindowed();
        BeforeStep?.Invoke(this);
        Host?.Update(dt);
        if (m_error is null)
        {
            try
            {
                // with the interface hidden to look at the picture, the story waits
                Engine.Step(View.Hidden ? 0f : dt);
            }
            catch (Exception e)
            {
                ShowError(e);
            }
            m_textures!.Drain();
            m_preloader!.Update();
            m_pictureScale!.Update(box.Scale, m_clock.Elapsed.TotalSeconds, Raylib.IsWindowMinimized());
            if (m_preloader.Done && !m_compacted) Compact();
            // every frame, so the buttons that appear are known (they take the focus once the keyboard was used)
            if (GameUp) Focus.Refresh();
            if (!GameUp && m_error is null) CheckGameUp(box);
        }
        if (m_shots.Count > 0) ShotsDone();
        // characters that texts met for the first time last frame, and a new scale of the window
        m_text!.BakeWanted();
        m_text.Fit(box.Scale);

        Raylib.BeginDrawing();
        if (m_error is not null) m_error.Draw(width, height);
        else if (GameUp) DrawGame(box, width, height);
        else Raylib.ClearBackground(Color.Black);
        if (m_settings.Player is { } player) m_volume!.Draw(player, box, m_clock.Elapsed.TotalSeconds);
        if (saveAs is not null && (GameUp || m_error is not null)) m_saving.Add(Screenshot.Save(saveAs));
        // taken before the notice is drawn: a screenshot never shows the notice of the one before
        if (m_input.ScreenshotAsked) TakeScreenshot();
        m_notice!.Draw(box, m_clock.Elapsed.TotalSeconds);
        if (m_saveThisFrame is not null)
        {
            m_saving.Add(Screenshot.Save(m_saveThisFrame));
            m_saveThisFrame = null;
        }
        Raylib.EndDrawing();
        if (GameUp && Stats.FirstFrameMilliseconds is null)
            Stats.FirstFrameMilliseconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    private void DrawGame(Letterbox box, int width, int height)
    {
        IReadOnlyList<HostOverlay> overlays = Host?.Overlays ?? [];
        bool blocking = Host is not null && Host.IsBlocking;
        Button? hovered = null;
        if (!blocking && !View.Hidden && (overlays.Count == 0 || OverlayPainter.ButtonAt(overlays, false, box, m_input!.Pointer) is null))
            hovered = Engine.Input.ButtonAt(m_input!.Pointer);
        Button? pressed = m_input!.PointerDown && ReferenceEquals(hovered, m_input.PressedButton) ? hovered : null;
        m_renderer!.Draw(box, hovered, pressed, Focus, useCache: m_settings.CacheStaticLayers, width, height);
        if (overlays.Count > 0) m_overlays!.Draw(overlays, blocking, box, width, height, m_input.Pointer, m_input.PointerDown);
        // the library makes a new cursor on every call: only when it changes
        bool hand = hovered is not null;
        if (hand != m_handCursor)
        {
            m_handCursor = hand;
            Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    /// <summary>The game is up once a button of the title can be clicked; then the warm-up frame is drawn and the pictures start to load.</summary>
    private void CheckGameUp(Letterbox box)
    {
        Focus.Refresh();
        if (Focus.CandidateCount == 0) return;
        GameUp = true;
        // the first use of the font and of each texture is slow: pay for it off screen
        RenderTexture2D warm = Raylib.LoadRenderTexture(Engine.Screen.Width, Engine.Screen.Height);
        Raylib.BeginTextureMode(warm);
        m_renderer!.Draw(box, null, null, null);
        Raylib.EndTextureMode();
        Raylib.UnloadRenderTexture(warm);
        m_preloader!.Start();
    }

    // the decodes leave several times each picture's size behind in the large-object heap: give it back once
    private void Compact()
    {
        m_compacted = true;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void LoadFonts(ContentScan scan)
    {
        try
        {
            FontAsset font = Engine.Assets.Load<FontAsset>(FontAtlas.FontPath)
                ?? throw new FileNotFoundException($"The font '{FontAtlas.FontPath}.ttf' is missing from the content folder ({Engine.Assets.Root}).");
            var coverage = FontCoverage.Read(font.Bytes, FontAtlas.FontPath + font.FileType);
            // baked for the window's scale; titles get a larger bake so they are not blown up from the body's
            float scale = Letterbox.Fit(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight())).Scale;
            m_font = new FontAtlas(font.Bytes, font.FileType, coverage, TextPainter.BakeSizeFor(TextPainter.MainCanvasSize, scale), scan.CodePoints);
            if (scan.LargeCodePoints.Count > 0)
                m_largeFont = new FontAtlas(font.Bytes, font.FileType, coverage, TextPainter.BakeSizeFor(TextPainter.LargeCanvasSize, scale), scan.LargeCodePoints);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            m_font = FontAtlas.BuiltIn();
            ShowError(e);
        }
    }

    private void OnUnhandledError(Exception e)
    {
        m_failures++;
        // with a crash log attached, it has told standard error (or the engine's own output has)
        if (m_settings.CrashLog is null && !Engine.Log.OutputEnabled) Console.Error.WriteLine($"Unhandled error: {e}");
        // content that cannot be read, at any time, and any failure before the title is up stop the game
        if (!GameUp || IsUnreadableContent(e)) ShowError(e, printed: true);
    }

    private static bool IsUnreadableContent(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is ContentFormatException or XmlDocumentException or AudioFormatException) return true;
        return false;
    }

    private void ShowError(Exception e, bool printed = false)
    {
        if (m_error is not null) return;
        if (!printed)
        {
            if (m_settings.CrashLog is { } crash) crash.Report(e, "The game cannot go on");
            else Console.Error.WriteLine($"The game cannot go on: {e}");
        }
        Focus?.Hide();
        m_error = new ErrorScreen(m_text ?? new TextPainter(m_font ?? FontAtlas.BuiltIn(), null), e.Message);
    }

    private void TellWindowSystem(string line)
    {
        if (m_settings.CrashLog is { } crash) crash.Note("X window system", line);
        else Console.Error.WriteLine(line);
    }

    /// <summary>The screenshots folder, inside the persistent folder (made when the first screenshot is saved).</summary>
    public string ScreenshotFolder() => Path.Combine(m_persistentRoot ??= PersistentRootPath(), ScreenshotsFolderName);

    /// <summary>The name of the screenshots folder in the persistent folder.</summary>
    public const string ScreenshotsFolderName = "screenshots";

    private string? m_persistentRoot;

    // the persistent folder's path without making it: the screenshot makes the folders it needs, and says so when it cannot
    private string PersistentRootPath() =>
        Path.GetFullPath(m_settings.PersistentRoot ?? AppPaths.DefaultPersistentRoot());

    // F12: saved in the background; whether it worked is said once it is done
    private void TakeScreenshot()
    {
        string file = ScreenshotsFolderName;
        try
        {
            file = Screenshot.NewFileIn(ScreenshotFolder());
            m_shots.Add((Screenshot.Save(file), file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotFailed(file, e);
        }
    }

    private void ShotsDone()
    {
        for (int i = m_shots.Count - 1; i >= 0; i--)
        {
            (Task saving, string file) = m_shots[i];
            if (!saving.IsCompleted) continue;
            m_shots.RemoveAt(i);
            if (saving.Exception is { } failed) ScreenshotFailed(file, failed.GetBaseException());
            else m_notice!.Saved(file, m_clock.Elapsed.TotalSeconds);
        }
    }

    private void ScreenshotFailed(string file, Exception e)
    {
        Console.Error.WriteLine($"The screenshot '{file}' cannot be saved ({e.Message}); the game goes on.");
        m_notice?.NotSaved(e.Message, m_clock.Elapsed.TotalSeconds);
    }

    // without a display that waits for its refresh, frames would follow each other as fast as they are made
    private void Pace(long frameStart)
    {
        long target = frameStart + Stopwatch.Frequency / 60;
        long left = target - m_clock.ElapsedTicks;
        if (left <= 0) return;
        int ms = (int)(left * 1000 / Stopwatch.Frequency);
        if (ms > 1) Thread.Sleep(ms - 1);
        while (m_clock.ElapsedTicks < target) Thread.SpinWait(64);
    }

    private void Finish()
    {
        m_settings.Player?.Flush();
        try
        {
            Task.WaitAll(m_saving.ToArray());
        }
        catch (AggregateException e)
        {
            foreach (Exception inner in e.InnerExceptions) Console.Error.WriteLine(inner.Message);
        }
        m_saving.Clear();
        foreach ((Task saving, string shot) in m_shots)
        {
            try
            {
                saving.Wait();
            }
            catch (AggregateException e)
            {
                Console.Error.WriteLine($"The screenshot '{shot}' cannot be saved ({e.GetBaseException().Message}).");
            }
        }
        m_shots.Clear();
        if (m_settings.StatsFile is string file)
        {
            long peak = Process.GetCurrentProcess().PeakWorkingSet64;
            string json = Stats.ToJson(peak, m_settings.Width, m_settings.Height, m_settings.VSync);
            string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder is not null) Directory.CreateDirectory(folder);
            File.WriteAllText(file, json + "\n");
        }
    }

    public void Dispose()
    {
        if (!m_open) return;
        m_open = false;
        m_renderer?.Dispose();
        m_textures?.Dispose();
        m_font?.Dispose();
        m_largeFont?.Dispose();
        GlfwMouseHook.Uninstall();
        ScreenshotKey.Uninstall();
        // the library keeps the fullscreen flag and the size to go back to across windows of one process
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        Raylib.CloseWindow();
        XWindowSystem.Unwatch();
        XWindowSystem.Close(m_display);
        m_display = IntPtr.Zero;
        Engine?.Dispose();
    }
}
