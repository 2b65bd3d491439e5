namespace Kordu.Desktop;

/// <summary>
/// Whether a window can open at all, asked before any window call: on Linux a window needs an X or a
/// Wayland display, and without one the window library crashes the process instead of failing.
/// </summary>
public static class NoDisplay
{
    /// <summary>The exit code of a run that found no display.</summary>
    public const int ExitCode = 2;

    public const string Message =
        "No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can open. " +
        "Start the game in a desktop session, under xvfb-run, or with --headless.";

    /// <summary>The one line to print when no window can open here; none when one can.</summary>
    public static string? Check() => Check(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());

    /// <summary>The same, from the given environment and system.</summary>
    public static string? Check(Func<string, string?> environment, bool isLinux)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!isLinux) return null;
        bool display = !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
        return display ? null : Message;
    }
}
