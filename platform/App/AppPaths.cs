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

    /// <summary>The per-user data folder: $XDG_DATA_HOME/Kordu, else the system's local application data folder.</summary>
    public static string DefaultPersistentRoot()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "kordu-user");
        return Path.Combine(baseDir, UserFolderName);
    }
}
