/*
 * Checks the default folders AppPaths works out: the streaming folder from the content path, and
 * the persistent folder from XDG_DATA_HOME or the system's local data folder.
 */
namespace Kordu.Platform.Tests.App;

public sealed class AppPathsTests
{
    [Theory]
    [InlineData("/game/content", "/game/streaming")]
    [InlineData("/game/content/", "/game/streaming")]
    [InlineData("/content", "/streaming")]
    public void The_streaming_folder_sits_beside_the_content_folder(string content, string streaming)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // the cases are Unix paths
        // With a trailing slash, Path.GetDirectoryName alone would turn "/game/content/" into
        // "/game/content" and put the streaming folder inside the content folder.
        Assert.Equal(streaming, AppPaths.DefaultStreamingRoot(content));
    }

    [Fact]
    public void The_persistent_folder_is_a_full_path_named_for_the_game()
    {
        string root = AppPaths.DefaultPersistentRoot();
        Assert.True(Path.IsPathFullyQualified(root));
        Assert.Equal(AppPaths.UserFolderName, Path.GetFileName(root));
    }

    [Theory]
    [InlineData("/data/home", "/data/home/Kordu")]
    [InlineData("/data/home/", "/data/home/Kordu")]
    [InlineData("relative/dir", null)] // the XDG rules say a relative path is ignored
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_persistent_folder_follows_XDG_DATA_HOME_when_it_is_an_absolute_path(string? xdg, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return; // the cases are Unix paths
        // The lookup is passed in, so the case is tried without changing the environment of the
        // test process.
        string root = AppPaths.DefaultPersistentRoot(name => name == "XDG_DATA_HOME" ? xdg : null);

        // Without DoNotVerify, GetFolderPath returns an empty string when the folder does not
        // exist, as on a fresh machine.
        string fallback = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify), AppPaths.UserFolderName);
        Assert.Equal(expected ?? fallback, root);
        Assert.True(Path.IsPathFullyQualified(root));
    }
}
