using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kordu.Desktop;

/// <summary>
/// Keeps the system's sound library from writing its own lines while the audio device starts: on a machine
/// without a sound card ALSA writes a screen of errors to standard error, and the game says so itself, once.
/// </summary>
internal static unsafe class SoundLibraryQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetErrorHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // the library's handler takes a format and its arguments; they are left unread
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    /// <summary>Silences the library's error lines where there is such a library; elsewhere nothing happens.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetErrorHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no ALSA here: nothing of it can write either
        }
    }
}
