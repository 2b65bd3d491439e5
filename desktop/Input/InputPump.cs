using System.Numerics;
using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// Takes the window's input once a frame and hands it on: the host's overlays first, then the game.
/// Mouse presses and releases go, in the order they happened, through the engine's pointer routing (a
/// quick tap included, through <see cref="GlfwMouseHook"/>); keys move the keyboard focus, click the
/// focused button, close what is open on top or open the pause menu (Esc), and reach the engine's key state:
/// every key the game takes does, except Enter and Space while a button has the focus (they click it). F11, F12 and the
/// volume keys are the window's own (fullscreen, screenshot, <see cref="VolumeControl"/>). H hides the interface
/// (<see cref="PictureView"/>), and then the next input only shows it again. While the host blocks, the game gets no input at all.
/// </summary>
public sealed class InputPump
{
    private readonly Engine m_engine;
    private readonly FocusRing m_focus;
    private readonly OverlayPainter m_overlays;
    private readonly List<(PointerAction Action, Vector2 Point)> m_events = new(16);
    private readonly PictureView? m_view;
    // the release of the press that showed the interface again is swallowed with it
    private bool m_swallowRelease;
    // the first frames, in which the window system is asked where the pointer is
    private int m_pointerChecks = 30;

    public InputPump(Engine engine, FocusRing focus, OverlayPainter overlays, PictureView? view = null)
    {
        m_engine = engine ?? throw new ArgumentNullException(nameof(engine));
        m_focus = focus ?? throw new ArgumentNullException(nameof(focus));
        m_overlays = overlays ?? throw new ArgumentNullException(nameof(overlays));
        m_view = view;
    }

    // any input shows the hidden interface again, and does nothing else
    private bool ShowsInterface()
    {
        if (m_view is not { Hidden: true }) return false;
        m_view.Show();
        return true;
    }

    /// <summary>Where the pointer is, in the engine's screen pixels.</summary>
    public Vector2 Pointer { get; private set; }

    /// <summary>True while the left mouse button is held.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The game's button that the held press began on, or none.</summary>
    public Button? PressedButton { get; private set; }

    /// <summary>F11 was pressed this frame.</summary>
    public bool FullscreenAsked { get; private set; }

    /// <summary>F12 was pressed this frame.</summary>
    public bool ScreenshotAsked { get; private set; }

    /// <summary>This frame's presses of the volume keys: +1 for each louder, -1 for each softer.</summary>
    public int VolumeSteps { get; private set; }

    /// <summary>Reads this frame's input; <paramref name="gameTakesInput"/> is false while the error screen is up.</summary>
    public void Pump(Letterbox box, IHostOverlaySource? host, bool gameTakesInput)
    {
        FullscreenAsked = false;
        ScreenshotAsked = false;
        VolumeSteps = 0;
        // the engine works in drawn pixels, the window system in screen coordinates; they differ on dense displays
        if (m_pointerChecks > 0)
        {
            // until the pointer moves the library may not know where it is (see PointerStart)
            m_pointerChecks--;
            PointerStart.Sync();
        }
        int screenW = Math.Max(1, Raylib.GetScreenWidth()), screenH = Math.Max(1, Raylib.GetScreenHeight());
        var toPixels = new Vector2((float)Raylib.GetRenderWidth() / screenW, (float)Raylib.GetRenderHeight() / screenH);
        Pointer = Raylib.GetMousePosition() * toPixels;
        IReadOnlyList<HostOverlay> overlays = host?.Overlays ?? [];
        bool blocking = host is not null && host.IsBlocking;
        // an overlay of the host is always seen
        if (blocking) m_view?.Show();

        m_events.Clear();
        if (GlfwMouseHook.Installed)
        {
            GlfwMouseHook.Drain(m_events);
        }
        else
        {
            Vector2 at = Raylib.GetMousePosition();
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) m_events.Add((PointerAction.Press, at));
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) m_events.Add((PointerAction.Release, at));
        }
        for (int i = 0; i < m_events.Count; i++)
        {
            (PointerAction action, Vector2 point) = m_events[i];
            point *= toPixels;
            if (action == PointerAction.Press && ShowsInterface())
            {
                m_swallowRelease = true;
                continue;
            }
            if (action == PointerAction.Release && m_swallowRelease)
            {
                m_swallowRelease = false;
                continue;
            }
            PointerDown = action == PointerAction.Press;
            if (!PointerDown) PressedButton = null;
            if (m_overlays.OnPointer(overlays, blocking, box, action, point) || blocking || !gameTakesInput) continue;
            if (PointerDown)
            {
                m_focus.Hide();
                PressedButton = m_engine.Input.ButtonAt(point);
            }
            m_engine.Input.QueuePointer(action, point.X, point.Y);
        }

        // taken every frame, so a press while the game takes no input is not handed on later
        bool secondaryPressed = GlfwMouseHook.Installed ? GlfwMouseHook.TakeSecondaryPress(out _) : Raylib.IsMouseButtonPressed(MouseButton.Right);
        if (!blocking && gameTakesInput)
        {
            float wheel = Raylib.GetMouseWheelMove();
            bool secondary = secondaryPressed;
            if ((wheel != 0f || secondary) && ShowsInterface())
            {
                wheel = 0f;
                secondary = false;
            }
            if (wheel != 0f && !m_overlays.Covers(overlays, box, Pointer)) m_engine.Input.QueueWheel(wheel, Pointer);
            if (secondary && !m_overlays.Covers(overlays, box, Pointer)) m_engine.Input.QueueSecondaryClick(Pointer);
        }

        // F12 is kept from the library by the screenshot key's filter, which counts it instead
        ScreenshotAsked = ScreenshotKey.TakePress();
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.F11)
            {
                FullscreenAsked = true;
                continue;
            }
            if (key == KeyboardKey.F12)
            {
                ScreenshotAsked = true;
                continue;
            }
            if (VolumeControl.StepOf(key) is int step and not 0)
            {
                VolumeSteps += step;
                continue;
            }
            if (ShowsInterface()) continue;
            FocusKey? focusKey = FocusKeyOf(key, shift);
            if (blocking)
            {
                m_focus.NoteKeyboard();
                if (focusKey is FocusKey f) m_overlays.OnKey(overlays, f);
                continue;
            }
            if (!gameTakesInput) continue;
            m_focus.NoteKeyboard();
            if (key == KeyboardKey.H && m_view is not null && m_view.TryHide()) continue;
            // Enter and Space click the focused button, and then the game does not see them; with no button
            // focused they are the game's own (the dialog playback finishes the line or goes on with them)
            if (KeyReachesGame(focusKey, m_focus) && EngineKeyOf(key) is Key engineKey) m_engine.Input.QueueKey(engineKey);
            if (focusKey is FocusKey g) m_focus.Press(g);
        }
    }

    /// <summary>
    /// Whether a key reaches the engine's key state, decided before the focus acts on it: every key the game takes
    /// does, except Enter and Space while a button has the keyboard focus (they click it). So the game reads
    /// Enter and Space as its own only when no button is focused.
    /// </summary>
    public static bool KeyReachesGame(FocusKey? focusKey, FocusRing focus) => !(focusKey == FocusKey.Activate && focus.Focused is not null);

    public static FocusKey? FocusKeyOf(KeyboardKey key, bool shift) => key switch
    {
        KeyboardKey.Tab => shift ? FocusKey.Previous : FocusKey.Next,
        KeyboardKey.Up => FocusKey.Up,
        KeyboardKey.Down => FocusKey.Down,
        KeyboardKey.Left => FocusKey.Left,
        KeyboardKey.Right => FocusKey.Right,
        KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space => FocusKey.Activate,
        KeyboardKey.Escape => FocusKey.Escape,
        _ => null,
    };

    private static Key? EngineKeyOf(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        KeyboardKey.H => Key.H,
        _ => null,
    };
}
