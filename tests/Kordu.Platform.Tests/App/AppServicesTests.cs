using System.Text;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.App;

public sealed class AppServicesTests
{
    [Theory]
    [InlineData("plain.txt")]
    [InlineData("with space.txt")]
    [InlineData("hash#1.txt")]
    [InlineData("percent%20.txt")]
    [InlineData("故事/节点.xml")]
    public void A_file_request_completes_in_a_later_frame_with_bytes_and_text(string name)
    {
        using var t = new TestEngine();
        string path = Path.Combine(t.Engine.App.StreamingRoot, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "第一行\nline two", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        int completions = 0;

        FileRequest request = t.Engine.App.Request(AppServices.FileUri(path));
        request.Completed += _ => completions++;
        Assert.False(request.IsDone);
        Assert.Empty(request.Bytes);

        t.Step();

        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(1f, request.Progress);
        Assert.Equal("第一行\nline two", request.Text); // the byte-order mark is not part of the text
        Assert.Equal(File.ReadAllBytes(path), request.Bytes);
        Assert.Equal(1, completions);
        int late = 0;
        request.Completed += _ => late++; // a handler added afterwards runs at once
        Assert.Equal(1, late);
    }

    [Fact]
    public void A_request_made_during_a_frame_completes_in_the_next_one()
    {
        using var t = new TestEngine();
        string path = t.WriteContent("a.txt", "a");
        FileRequest? request = null;
        Probe probe = new SceneObject("P").Add<Probe>();
        probe.WhenFrame = p => request ??= p.Engine.App.Request(AppServices.FileUri(path));

        t.Step();
        Assert.False(request!.IsDone);
        t.Step();
        Assert.True(request.IsDone);
        Assert.Equal(0, t.Engine.Operations.PendingCount);
    }

    [Fact]
    public void A_missing_file_gives_an_error_naming_it()
    {
        using var t = new TestEngine();
        string uri = AppServices.FileUri(Path.Combine(t.Engine.App.StreamingRoot, "missing.xml"));

        FileRequest request = t.Engine.App.Request(uri);
        t.Step();

        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
        Assert.Contains("missing.xml", request.Error);
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData("http://example.com/story.xml", "http")]
    [InlineData("jar:file:///app.apk!/assets/x.xml", "jar")]
    [InlineData("relative/file.txt", "absolute")]
    public void A_resource_that_is_not_a_file_is_refused_with_an_error(string uri, string named)
    {
        using var t = new TestEngine();
        FileRequest request = t.Engine.App.Request(uri);
        t.Step();

        Assert.True(request.IsDone);
        Assert.Contains(named, request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_plain_absolute_path_is_read_like_a_file_uri()
    {
        using var t = new TestEngine();
        string path = t.WriteContent("p.txt", "plain");
        FileRequest request = t.Engine.App.Request(path);
        t.Step();
        Assert.Equal("plain", request.Text);
    }

    [Fact]
    public void A_quit_request_raises_the_event_once()
    {
        using var t = new TestEngine();
        int raised = 0;
        t.Engine.App.Quitting += () => raised++;
        Assert.False(t.Engine.App.QuitRequested);

        t.Engine.App.Quit();
        t.Engine.App.Quit();

        Assert.True(t.Engine.App.QuitRequested);
        Assert.Equal(1, raised);
        Assert.Single(t.Lines, l => l.Text.Contains("quit"));
    }

    [Fact]
    public void The_persistent_root_is_made_on_first_use()
    {
        using var t = new TestEngine();
        string expected = Path.Combine(t.Root, "user");
        Assert.False(Directory.Exists(expected));

        string root = t.Engine.App.PersistentRoot;

        Assert.Equal(expected, root);
        Assert.True(Directory.Exists(root));
        File.WriteAllText(Path.Combine(root, "save.xml"), "<x/>");
        Assert.Equal(Path.Combine(t.Root, "streaming"), t.Engine.App.StreamingRoot);
    }
}
