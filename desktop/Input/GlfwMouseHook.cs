using System.Numerics;
using System.Runtime.InteropServices;
using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// Every mouse-button press and release as the window system delivers it. The graphics library looks at
/// the buttons once a frame, so a press and a release that both arrive between two frames (a touchpad
/// tap) never show there; this hook puts its own function in front of the library's mouse-button callback
/// of the window system (GLFW, built into the library) and queues each event with the pointer's place,
/// then hands the event on, so the library's own state stays right. The GLFW functions are inside the
/// library but not exported: their addresses come from its symbol table. Where they cannot be found
/// the hook is not installed and the window reads the per-frame state instead.
/// </summary>
public static unsafe class GlfwMouseHook
{
    private const int Capacity = 64;
    private static readonly (PointerAction Action, Vector2 Point)[] s_events = new (PointerAction, Vector2)[Capacity];
    private static int s_count;
    // presses of the secondary button since the last take, and where the last one was
    private static int s_secondary;
    private static Vector2 s_secondaryAt;
    private static delegate* unmanaged<IntPtr, int, int, int, void> s_previous;
    private static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, IntPtr> s_setCallback;
    private static IntPtr s_window;

    /// <summary>True while the hook is in place.</summary>
    public static bool Installed => s_window != IntPtr.Zero;

    /// <summary>Puts the hook in front of the library's callback of the open window; why not, when it cannot.</summary>
    public static string? Install()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "the window system's functions are looked up on Linux only";
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr library)) return "the graphics library is not loaded";
            IntPtr exported = NativeLibrary.GetExport(library, "InitWindow");
            DlInfo info;
            if (dladdr(exported, &info) == 0 || info.FileName == IntPtr.Zero) return "the graphics library's file is not known";
            string file = Marshal.PtrToStringUTF8(info.FileName)!;
            ulong[] at = ElfSymbols.Find(file, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            // the table must agree with the loaded library about an exported function, or it is another file
            if (at[0] == 0 || (nint)at[0] != exported - info.Base) return "the graphics library's symbol table does not match the loaded library";
            if (at[1] == 0 || at[2] == 0) return "the graphics library has no GLFW functions in its symbol table";
            var current = (delegate* unmanaged<IntPtr>)(info.Base + (nint)at[1]);
            s_setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, IntPtr>)(info.Base + (nint)at[2]);
            IntPtr window = current();
            if (window == IntPtr.Zero) return "no window is open";
            s_count = 0;
            s_secondary = 0;
            s_previous = (delegate* unmanaged<IntPtr, int, int, int, void>)s_setCallback(window, &OnButton);
            s_window = window;
            return null;
        }
        catch (Exception e) when (e is IOException or FormatException or EntryPointNotFoundException or DllNotFoundException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Gives the library its own callback back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        s_setCallback(s_window, s_previous);
        s_window = IntPtr.Zero;
        s_previous = null;
        s_count = 0;
    }

    /// <summary>True when the secondary (right) button went down since the last call, with where it last did.</summary>
    public static bool TakeSecondaryPress(out Vector2 at)
    {
        at = s_secondaryAt;
        bool pressed = s_secondary > 0;
        s_secondary = 0;
        return pressed;
    }

    /// <summary>Hands the events queued since the last call to <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<(PointerAction Action, Vector2 Point)> into)
    {
        for (int i = 0; i < s_count; i++) into.Add(s_events[i]);
        s_count = 0;
    }

    // runs on the main thread, inside the library's event polling at the end of a frame
    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        const int Left = 0, Right = 1, Release = 0, Press = 1;
        if (button == Left && action is Press or Release && s_count < Capacity)
            s_events[s_count++] = (action == Press ? PointerAction.Press : PointerAction.Release, Raylib.GetMousePosition());
        // a quick right tap that starts and ends between two frames counts too
        if (button == Right && action == Press)
        {
            s_secondary++;
            s_secondaryAt = Raylib.GetMousePosition();
        }
        if (s_previous != null) s_previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc.so.6")]
    private static extern int dladdr(IntPtr address, DlInfo* info);
}
