using System.Runtime.InteropServices;

namespace Kordu.Desktop;

/// <summary>
/// The X window system under the window, on Linux. Xlib's own handlers end the process on any protocol
/// error (exit 1, "X Error of failed request") and on a lost connection, writing only to standard error;
/// ours report each to the crash log and standard error first. A protocol error does not end the game:
/// most are harmless, and one that says the game's own window is gone (destroyed from outside, so every
/// later draw into it fails with BadDrawable) makes <see cref="WindowLost"/> true, and the window ends its
/// run in order, saving what it saves. A lost connection cannot be survived: the report is written, the
/// last words said, and the process ends with exit code 1. The display is also opened once before the
/// window is (the window library crashes the process when it cannot open it), with a few tries, since an
/// X server refuses connections for a moment while it resets after its last client left.
/// </summary>
public static unsafe class XWindowSystem
{
    /// <summary>The exit code of a process whose display went away.</summary>
    public const int LostDisplayExitCode = 1;

    // X protocol error codes (X.h) that name a window or drawable that is not there
    private const int BadWindow = 3, BadDrawable = 9;
    private const int MaxReported = 20;

    private static readonly object s_lock = new();
    private static Action<string>? s_report;
    private static Action? s_lastWords;
    private static Action<int> s_exit = static code => _exit(code);
    private static ulong s_window;
    private static int s_errors;
    private static volatile bool s_windowLost;
    private static bool s_installed;
    private static IntPtr s_previousError, s_previousIo;

    /// <summary>True once a request on the watched window failed because the window is gone.</summary>
    public static bool WindowLost => s_windowLost;

    /// <summary>Protocol errors seen since <see cref="Watch"/>.</summary>
    public static int ErrorCount => Volatile.Read(ref s_errors);

    /// <summary>True where the window is an X window (Linux with DISPLAY set).</summary>
    public static bool Applies => OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Opens a connection to the display, trying for up to <paramref name="tries"/> x 20 ms; the handle, to be
    /// given to <see cref="Close"/>, or zero when the display cannot be opened.
    /// </summary>
    public static IntPtr Open(int tries = 100)
    {
        for (int attempt = 0; attempt < tries; attempt++)
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display != IntPtr.Zero) return display;
            Thread.Sleep(20);
        }
        return IntPtr.Zero;
    }

    public static void Close(IntPtr display)
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
    }

    /// <summary>
    /// The X window of the window library's open window; 0 when it
    /// cannot be found, and then a lost window is told by any missing window or drawable. The library's GLFW
    /// function for it is not exported: its address comes from the library's symbol table.
    /// </summary>
    public static ulong GameWindowId()
    {
        void* libraryWindow = Raylib_cs.Raylib.GetWindowHandle();
        if (libraryWindow is null || LibrarySymbols.Find(out _, "glfwGetX11Window") is not [var at] || at == IntPtr.Zero) return 0;
        return ((delegate* unmanaged<void*, nuint>)at)(libraryWindow);
    }

    /// <summary>
    /// Reports every X error of the process through <paramref name="report"/> (one line each, the first
    /// <c>20</c>); <paramref name="window"/> is the game's window, whose loss sets <see cref="WindowLost"/>;
    /// <paramref name="lastWords"/> runs when the connection is lost, before the process ends.
    /// </summary>
    public static void Watch(ulong window, Action<string> report, Action? lastWords = null)
    {
        ArgumentNullException.ThrowIfNull(report);
        lock (s_lock)
        {
            s_report = report;
            s_lastWords = lastWords;
            s_window = window;
            s_errors = 0;
            s_windowLost = false;
            if (s_installed || !OperatingSystem.IsLinux()) return;
            s_previousError = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, XErrorEvent*, int>)&OnError);
            s_previousIo = XSetIOErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, int>)&OnConnectionLost);
            s_installed = true;
        }
    }

    /// <summary>Gives Xlib its handlers back (after the window has closed).</summary>
    public static void Unwatch()
    {
        lock (s_lock)
        {
            s_report = null;
            s_lastWords = null;
            s_window = 0;
            if (!s_installed) return;
            XSetErrorHandler(s_previousError);
            XSetIOErrorHandler(s_previousIo);
            s_installed = false;
        }
    }

    /// <summary>What the error handler does with one protocol error (also called by tests).</summary>
    public static void ProtocolError(int errorCode, int requestCode, int minorCode, ulong resource, string text)
    {
        int n = Interlocked.Increment(ref s_errors);
        string line = $"X error {errorCode} ({text}) of request {requestCode}.{minorCode} on resource 0x{resource:x}";
        if (errorCode is BadWindow or BadDrawable && (s_window == 0 || resource == s_window))
        {
            if (s_windowLost) return;
            s_windowLost = true;
            s_report?.Invoke(line + ": the game's window was destroyed from outside; the game ends");
            return;
        }
        // once the window is gone its own teardown fails on it too: nothing new to say
        if (s_windowLost || n > MaxReported) return;
        if (n == MaxReported) line += " (later X errors are not reported)";
        s_report?.Invoke(line);
    }

    /// <summary>What the handler of a lost connection does (also called by tests, with their own exit).</summary>
    public static void ConnectionLost(string display, Action<int>? exit = null)
    {
        Action<string>? report;
        Action? lastWords;
        lock (s_lock)
        {
            report = s_report;
            lastWords = s_lastWords;
        }
        try
        {
            report?.Invoke($"The connection to the X display '{display}' was lost (the server ended or the game's connection was closed); the game ends");
            lastWords?.Invoke();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e.Message);
        }
        Console.Error.Flush();
        (exit ?? s_exit)(LostDisplayExitCode);
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, XErrorEvent* error)
    {
        try
        {
            var buffer = stackalloc byte[256];
            XGetErrorText(display, error->ErrorCode, buffer, 256);
            string text = Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
            ProtocolError(error->ErrorCode, error->RequestCode, error->MinorCode, (ulong)error->ResourceId, text);
        }
        catch
        {
            // an exception must not cross back into Xlib
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnConnectionLost(IntPtr display)
    {
        try
        {
            ConnectionLost(Environment.GetEnvironmentVariable("DISPLAY") ?? "");
        }
        catch
        {
            // an exception must not cross back into Xlib
        }
        // not reached: Xlib would end the process itself when this returns
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport("libX11.so.6")] private static extern IntPtr XSetIOErrorHandler(IntPtr handler);
    [DllImport("libX11.so.6")] private static extern int XGetErrorText(IntPtr display, int code, byte* buffer, int length);

    // ends the process at once: the libraries' exit handlers would run against a display that is gone
    [DllImport("libc.so.6")] private static extern void _exit(int status);
}
