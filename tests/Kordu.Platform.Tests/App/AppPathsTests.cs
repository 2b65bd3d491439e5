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
        Assert.Equal(streaming, AppPaths.DefaultStreamingRoot(content));
    }

    [Fact]
    public void The_persistent_folder_is_a_full_path_named_for_the_game()
    {
        string root = AppPaths.DefaultPersistentRoot();
        Assert.True(Path.IsPathFullyQualified(root));
        Assert.Equal(AppPaths.UserFolderName, Path.GetFileName(root));
    }
}
