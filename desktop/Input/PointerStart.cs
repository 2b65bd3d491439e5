using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// Where the pointer is while the window opens. The graphics library learns the pointer's place from the window
/// system's events only: until the pointer moves it takes the window's middle, and the first event may come from
/// before the window was moved to its place, so it is off by the window's position. A pointer resting over the
/// window from its opening would then not show the button under it hovered, and a click without a move would
/// land elsewhere. For the first frames the window system's own answer (GLFW's cursor position, a function inside
/// the library found through its symbol table) is handed to the library whenever the two differ, on Linux.
/// </summary>
internal static unsafe class PointerStart
{
    private static IntPtr s_getCursorPos;
    private static bool s_looked;

    /// <summary>Gives the library the pointer's place when it lies over the window and the library has another; true when it did.</summary>
    public static bool Sync()
    {
        if (!s_looked)
        {
            // the symbol table is read from the library's file: once
            s_looked = true;
            if (LibrarySymbols.Find(out _, "glfwGetCursorPos") is [var at]) s_getCursorPos = at;
        }
        void* window = Raylib.GetWindowHandle();
        if (s_getCursorPos == IntPtr.Zero || window is null) return false;
        double x, y;
        ((delegate* unmanaged<void*, double*, double*, void>)s_getCursorPos)(window, &x, &y);
        if (!(x >= 0 && y >= 0 && x < Raylib.GetScreenWidth() && y < Raylib.GetScreenHeight())) return false;
        // setting it also moves the pointer there: only when the library is wrong
        if (Raylib.GetMousePosition() == new System.Numerics.Vector2((int)x, (int)y)) return false;
        Raylib.SetMousePosition((int)x, (int)y);
        return true;
    }
}
