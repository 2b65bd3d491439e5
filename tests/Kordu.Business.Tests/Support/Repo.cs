/*
 * Finds the repository root once, from the assembly's RepoRoot metadata or else by walking up from
 * the test binaries, and builds paths under its content folder.
 */
using System.Reflection;

namespace Kordu.Business.Tests.Support;

/// <summary>The repository the tests were built from, to read the game's real content.</summary>
public static class Repo
{
    public static string Root { get; } = Find();

    public static string Content(string relative) => Path.Combine(Root, "content", relative);

    private static string Find()
    {
        string? built = typeof(Repo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(static a => a.Key == "RepoRoot")?.Value;
        // A checkout moved after the build leaves a stale path here, so it counts only while
        // Kordu.sln is there.
        if (built is not null && File.Exists(Path.Combine(built, "Kordu.sln"))) return built;
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Kordu.sln"))) return dir;
        throw new DirectoryNotFoundException($"No Kordu.sln at {built} or above {AppContext.BaseDirectory}.");
    }
}
