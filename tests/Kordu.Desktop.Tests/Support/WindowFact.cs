using System.Runtime.InteropServices;

namespace Kordu.Desktop.Tests.Support;

/// <summary>A test of the real window: it runs where a display is (`.ci/run` gives it a virtual screen) and is skipped elsewhere.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameWindow.HasDisplay()) Skip = "No display: run the tests under xvfb-run (as .ci/run does).";
    }
}

/// <summary>A table of tests of the real window, skipped like <see cref="WindowFactAttribute"/> where no display is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!GameWindow.HasDisplay()) Skip = "No display: run the tests under xvfb-run (as .ci/run does).";
    }
}

/// <summary>The window tests share one graphics library and its one window: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

/// <summary>Mouse and key events sent to the X server as if a person made them (the X test extension).</summary>
public sealed class XEvents : IDisposable
{
    public const ulong Tab = 0xff09, Return = 0xff0d, Escape = 0xff1b, ShiftLeft = 0xffe1, ControlLeft = 0xffe3, Space = 0x20, F11 = 0xffc8, F12 = 0xffc9;

    private readonly IntPtr m_display;

    public XEvents()
    {
        // the server refuses a connection now and then while the window before is still closing: try again
        for (int attempt = 0; attempt < 100 && m_display == IntPtr.Zero; attempt++)
        {
            m_display = XOpenDisplay(IntPtr.Zero);
            if (m_display == IntPtr.Zero) Thread.Sleep(20);
        }
        if (m_display == IntPtr.Zero) throw new InvalidOperationException($"The X display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened.");
    }

    /// <summary>Moves the pointer to a point of the screen.</summary>
    public void MoveTo(int x, int y) => XTestFakeMotionEvent(m_display, -1, x, y, 0);

    /// <summary>A press and a release of the left button, delivered together.</summary>
    public void Tap()
    {
        XTestFakeButtonEvent(m_display, 1, 1, 0);
        XTestFakeButtonEvent(m_display, 1, 0, 0);
    }

    public void Button(bool down) => XTestFakeButtonEvent(m_display, 1, down ? 1 : 0, 0);

    public void Key(ulong keysym, bool shift = false)
    {
        uint shiftCode = XKeysymToKeycode(m_display, ShiftLeft), code = XKeysymToKeycode(m_display, keysym);
        if (shift) XTestFakeKeyEvent(m_display, shiftCode, 1, 0);
        XTestFakeKeyEvent(m_display, code, 1, 0);
        XTestFakeKeyEvent(m_display, code, 0, 0);
        if (shift) XTestFakeKeyEvent(m_display, shiftCode, 0, 0);
    }

    /// <summary>A key's press or release alone, so that a key can be held over frames.</summary>
    public void KeyDown(ulong keysym, bool down) => XTestFakeKeyEvent(m_display, XKeysymToKeycode(m_display, keysym), down ? 1 : 0, 0);

    /// <summary>Waits until the server has handled everything sent, so the next poll of the window sees it.</summary>
    public void Flush() => XSync(m_display, 0);

    public void Dispose() => XCloseDisplay(m_display);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, ulong delay);
}
