namespace Kordu.Desktop;

/// <summary>
/// F12 is the game's screenshot key only. The graphics library has a capture of its own on F12 (a
/// "screenshot000.png" in the working folder, and a GIF recording on Ctrl+F12) that it takes at the end of
/// every frame in which F12 went down. This filter puts its own function in front of the library's key
/// callback of the window system (GLFW, built into the library): it keeps F12 from the library, which so
/// never sees it, and counts its presses for the game; every other key is handed on as it came. Where the
/// callback cannot be found the filter is not installed, and F12 reaches the game through the library.
/// </summary>
public static unsafe class ScreenshotKey
{
    // GLFW's numbers for the key and its actions
    private const int KeyF12 = 301, Press = 1;

    private static delegate* unmanaged<IntPtr, int, int, int, int, void> s_previous;
    private static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, int, void>, IntPtr> s_setCallback;
    private static IntPtr s_window;
    private static int s_presses;

    /// <summary>True while the filter is in place.</summary>
    public static bool Installed => s_window != IntPtr.Zero;

    /// <summary>Puts the filter in front of the library's key callback of the open window; why not, when it cannot.</summary>
    public static string? Install()
    {
        if (Installed) return null;
        if (LibrarySymbols.Find(out string? problem, "glfwSetKeyCallback") is not [var set]) return problem;
        if (set == IntPtr.Zero) return "the graphics library has no GLFW key callback in its symbol table";
        var window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "no window is open";
        s_setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, int, void>, IntPtr>)set;
        s_presses = 0;
        s_previous = (delegate* unmanaged<IntPtr, int, int, int, int, void>)s_setCallback(window, &OnKey);
        s_window = window;
        return null;
    }

    /// <summary>Gives the library its own callback back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        s_setCallback(s_window, s_previous);
        s_window = IntPtr.Zero;
        s_previous = null;
        s_presses = 0;
    }

    /// <summary>True when F12 went down since the last call (with any modifier).</summary>
    public static bool TakePress()
    {
        if (s_presses == 0) return false;
        s_presses = 0;
        return true;
    }

    // runs on the main thread, inside the library's event polling at the end of a frame
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key == KeyF12)
        {
            if (action == Press) s_presses++;
            return;
        }
        if (s_previous != null) s_previous(window, key, scancode, action, mods);
    }
}
