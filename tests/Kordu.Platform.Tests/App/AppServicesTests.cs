/*
 * Exercises the engine's App service: file requests, the quit request and the persistent folder.
 * Request hands back a FileRequest at once, and it is finished only by a later t.Step(), after
 * which either Bytes and Text or Error can be read. So the tests write their files, make the
 * request, step, and only then look at the outcome. Each test builds its own TestEngine, whose
 * folders lie under t.Root.
 */
using System.Text;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.App;

public sealed class AppServicesTests
{
    /// <summary>
    /// The names hold characters that mean something in a URI: '#' starts a fragment and "%20"
    /// decodes to a space. FileUri has to escape them, or the request would look for another file.
    /// </summary>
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
        // Bytes is the raw file, so it still holds the three bytes of the byte-order mark that
        // Text leaves out.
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
        // The probe is called in each frame, and ??= lets only the first call make a request, so
        // the second step finishes that one and starts no other.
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
        // The failure is reported through the request alone and is not logged as an error as well.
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

    /// <summary>Where each refused request points, made in the test's folders; the text the error must hold.</summary>
    public static TheoryData<string, string> RefusedRequests => new()
    {
        { "a file outside the folders", "outside" },
        { "up from the streaming folder", "outside" },
        { "up from the streaming folder, as a plain path", "outside" },
        { "a link out of the streaming folder", "outside" },
        { "the system's password file", "outside" },
        { "a missing file outside the folders", "outside" },
        { "the streaming folder itself", "folder" },
        { "an escaped NUL", "control character" },
        { "a NUL in a plain path", "control character" },
        { "a file of another machine", "another machine" },
        { "a folder whose name only starts like the streaming folder", "outside" },
        { "a link loop", "links" },
        { "a data URI", "data" },
        { "an empty URI", "absolute" },
    };

    /// <summary>
    /// Builds the URI for a named case and puts on disk what it needs. The outside file is written
    /// first, so those cases point at something that exists and are refused for where it lies. The
    /// empty URI comes from the default branch.
    /// </summary>
    private static string UriFor(TestEngine t, string name)
    {
        string streaming = t.Engine.App.StreamingRoot;
        Directory.CreateDirectory(streaming);
        string outside = Path.Combine(t.Root, "outside.txt");
        File.WriteAllText(outside, "secret");
        switch (name)
        {
            case "a file outside the folders": return AppServices.FileUri(outside);
            // Joined by hand to keep the ".." in the text, since System.Uri would collapse it.
            case "up from the streaming folder": return "file://" + streaming + "/../outside.txt";
            case "up from the streaming folder, as a plain path": return streaming + "/../outside.txt";
            case "a link out of the streaming folder":
                // The link's own path lies inside the streaming folder and only its target is
                // outside, so the path has to be resolved before it is judged.
                File.CreateSymbolicLink(Path.Combine(streaming, "escape.txt"), outside);
                return AppServices.FileUri(Path.Combine(streaming, "escape.txt"));
            case "the system's password file": return "file:///etc/passwd";
            // Expected to be refused as "outside", not as missing, so the answer is the same
            // whether or not the file exists.
            case "a missing file outside the folders": return AppServices.FileUri(Path.Combine(t.Root, "missing.txt"));
            case "the streaming folder itself": return AppServices.FileUri(streaming);
            // "%00" decodes to a NUL, at which system calls end a path: the name would end in
            // ".png" while the file opened would be a.txt.
            case "an escaped NUL": return AppServices.FileUri(Path.Combine(streaming, "a.txt")) + "%00.png";
            case "a NUL in a plain path": return Path.Combine(streaming, "a.txt\0.png");
            case "a file of another machine": return "file://server/share/a.txt";
            case "a folder whose name only starts like the streaming folder":
                // A bare prefix test would take "streaming-old" for a part of "streaming"; the
                // comparison has to end at a separator.
                Directory.CreateDirectory(streaming + "-old");
                File.WriteAllText(streaming + "-old/a.txt", "old");
                return AppServices.FileUri(streaming + "-old/a.txt");
            case "a link loop":
                // The link names itself, so following it never reaches a file.
                File.CreateSymbolicLink(Path.Combine(streaming, "loop.txt"), "loop.txt");
                return AppServices.FileUri(Path.Combine(streaming, "loop.txt"));
            case "a data URI": return "data:text/plain,hello";
            default: return "";
        }
    }

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public void A_request_for_anything_but_a_file_inside_the_three_folders_completes_later_with_its_error(string name, string why)
    {
        using var t = new TestEngine();
        File.WriteAllText(Path.Combine(t.Engine.App.PersistentRoot, "a.txt"), "a");
        string uri = UriFor(t, name);

        FileRequest request = t.Engine.App.Request(uri);
        // Even a refusal that needs no file access waits for the next step, so callers can attach
        // Completed first whatever the outcome.
        Assert.False(request.IsDone);
        t.Step();

        Assert.True(request.IsDone);
        Assert.True(request.Error is not null && request.Error.Contains(why), $"{name}: {request.Error}");
        // a control character is shown as an escape, so the message prints safely and still names the URI
        Assert.Contains(uri.Replace("\0", "\\u0000", StringComparison.Ordinal), request.Error);
        Assert.DoesNotContain('\0', request.Error);
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("socket")]
    public void A_request_for_a_pipe_or_socket_is_refused_without_blocking(string kind)
    {
        if (!Assets.SpecialFiles.Supported) return;
        using var t = new TestEngine();
        string path = Path.Combine(t.Engine.App.StreamingRoot, "odd.xml");
        using IDisposable? keep = Assets.SpecialFiles.Make(kind, path);

        FileRequest request = t.Engine.App.Request(AppServices.FileUri(path));
        // Opening a pipe that has no writer normally blocks, so the step runs under a guard that
        // keeps a hang from stalling the whole test run. The 0 is only there because the guard
        // takes a function with a result.
        Assets.SpecialFiles.WithoutBlocking(() =>
        {
            t.Step();
            return 0;
        });

        Assert.True(request.IsDone);
        Assert.Contains("not a regular file", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void Files_of_the_persistent_and_content_folders_and_links_between_the_folders_are_read()
    {
        using var t = new TestEngine();
        string saved = Path.Combine(t.Engine.App.PersistentRoot, "save.xml");
        File.WriteAllText(saved, "saved");
        string shipped = t.WriteContent("Texts/a.txt", "shipped");
        string streaming = t.Engine.App.StreamingRoot;
        // "sub" has to exist for the last request, because the system walks through it before
        // going up. That request shows that ".." is accepted as long as the path ends inside the
        // folder.
        Directory.CreateDirectory(Path.Combine(streaming, "sub"));
        File.WriteAllText(Path.Combine(streaming, "b.txt"), "streamed");
        File.CreateSymbolicLink(Path.Combine(streaming, "to-save.xml"), saved);

        FileRequest[] requests =
        [
            t.Engine.App.Request(AppServices.FileUri(saved)),
            t.Engine.App.Request(AppServices.FileUri(shipped)),
            t.Engine.App.Request(AppServices.FileUri(Path.Combine(streaming, "to-save.xml"))),
            t.Engine.App.Request("file://" + streaming + "/sub/../b.txt"),
        ];
        t.Step();

        // Taking the error in place of the text makes a failed request show its reason in the
        // comparison.
        Assert.Equal(["saved", "shipped", "saved", "streamed"], requests.Select(static r => r.Error ?? r.Text));
    }

    [Fact]
    public void A_body_that_is_not_valid_text_keeps_its_bytes_and_its_text_fails_naming_the_uri()
    {
        using var t = new TestEngine();
        string path = Path.Combine(t.Engine.App.StreamingRoot, "picture.png");
        Directory.CreateDirectory(t.Engine.App.StreamingRoot);
        byte[] body = [(byte)'o', (byte)'k', (byte)'\n', 0x89, 0x50, 0xFF];
        File.WriteAllBytes(path, body);
        string uri = AppServices.FileUri(path);

        FileRequest request = t.Engine.App.Request(uri);
        t.Step();

        Assert.Null(request.Error);
        Assert.Equal(body, request.Bytes);
        // Decoding fails when Text is read, not when the request completes, so Error stays null
        // and binary files can still be fetched through Bytes.
        var e = Assert.Throws<ContentFormatException>(() => request.Text);
        Assert.StartsWith(uri + ", line 2: the text is not valid UTF-8", e.Message);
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
        // The second Quit adds no log line either.
        Assert.Single(t.Lines, l => l.Text.Contains("quit"));
    }

    [Fact]
    public void The_persistent_root_is_made_on_first_use()
    {
        using var t = new TestEngine();
        string expected = Path.Combine(t.Root, "user");
        // Has to be checked before PersistentRoot is read, because reading the property creates
        // the folder.
        Assert.False(Directory.Exists(expected));

        string root = t.Engine.App.PersistentRoot;

        Assert.Equal(expected, root);
        Assert.True(Directory.Exists(root));
        File.WriteAllText(Path.Combine(root, "save.xml"), "<x/>");
        Assert.Equal(Path.Combine(t.Root, "streaming"), t.Engine.App.StreamingRoot);
    }
}
