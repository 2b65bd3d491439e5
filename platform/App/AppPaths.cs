namespace Kordu.Platform;

/// <summary>Default locations of the game's folders.</summary>
public static class AppPaths
{
    /// <summary>The folder name of the streaming location, shipped beside <c>content/</c>.</summary>
    public const string StreamingFolderName = "streaming";

    /// <summary>The folder name of the per-user data.</summary>
    public const string UserFolderName = "Kordu";

    /// <summary><c>content/</c> beside the program, or in the working folder.</summary>
    public static string DefaultContentRoot()
    {
        string besideProgram = Path.Combine(AppContext.BaseDirectory, "content");
        return Directory.Exists(besideProgram) ? besideProgram : Path.GetFullPath("content");
    }

    /// <summary>The streaming folder beside the content folder.</summary>
    public static string DefaultStreamingRoot(string contentRoot)
    {
        string parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot))) ?? ".";
        return Path.Combine(parent, StreamingFolderName);
    }

    /// <summary>
    /// The per-user data folder: $XDG_DATA_HOME/Kordu when that variable holds an absolute path (a relative
    /// one is ignored, as the XDG rules say), else Kordu in the system's local application data folder.
    /// </summary>
    public static string DefaultPersistentRoot() => DefaultPersistentRoot(Environment.GetEnvironmentVariable);

    internal static string DefaultPersistentRoot(Func<string, string?> environment)
    {
        string? xdg = environment("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "kordu-user");
        return Path.Combine(baseDir, UserFolderName);
    }
}
