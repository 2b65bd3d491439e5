/*
 * Checks reads that accept regular files only, and the content walk that must agree with them.
 * Place puts a pipe, socket, folder or device link at one fixed path, and each read must refuse it
 * with its kind. Calls that could hang run through SpecialFiles.WithoutBlocking, which turns a
 * hang into a failure. The tests that need pipes and sockets return early where the platform lacks
 * them.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Assets;

/// <summary>Reads that take regular files only, and the walk of a content folder that lists only what they can read.</summary>
public sealed class RegularFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and Place can reuse one file name.
    /// </summary>
    private readonly TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    public static TheoryData<string, string> NotRegular => new()
    {
        { "pipe", "a named pipe" },
        { "socket", "a socket" },
        { "folder", "a folder" },
        { "device", "a device" },
    };

    private string Place(string kind, List<IDisposable> keep)
    {
        string path = Path.Combine(m_folder.Path, "UserData.xml");
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "device":
                File.CreateSymbolicLink(path, "/dev/zero"); // reading a device link would never end
                break;
            default:
                // Make returns null for a pipe, so only a socket is added to keep; the caller
                // disposes it after the reads.
                if (SpecialFiles.Make(kind, path) is { } bound) keep.Add(bound);
                break;
        }
        return path;
    }

    [Theory]
    [MemberData(nameof(NotRegular))]
    public void Every_read_refuses_what_is_not_a_regular_file_naming_it_and_what_it_is(string kind, string what)
    {
        if (!SpecialFiles.Supported) return;
        var keep = new List<IDisposable>();
        string path = Place(kind, keep);
        try
        {
            foreach (Func<object> read in new Func<object>[] { () => RegularFile.OpenRead(path), () => RegularFile.ReadAllBytes(path), () => RegularFile.ReadAllText(path) })
            {
                // Record.Exception runs inside the worker, so the refusal comes back as a value,
                // and a read that blocks on the pipe fails after the 20 second wait.
                Exception? e = SpecialFiles.WithoutBlocking(() => Record.Exception(read));
                var refused = Assert.IsType<NotRegularFileException>(e);
                Assert.Equal((path, what), (refused.FilePath, refused.Kind));
                Assert.Equal($"'{path}' is {what}, not a regular file; only regular files are read", refused.Message);
            }
            Assert.False(RegularFile.IsRegular(path));
            Assert.True(RegularFile.IsSomethingElse(path));
        }
        finally
        {
            foreach (IDisposable k in keep) k.Dispose();
        }
    }

    [Fact]
    public void A_regular_file_and_a_link_to_one_read_whole_and_a_missing_one_is_not_found()
    {
        string file = m_folder.Write("a.txt", "\uFEFFfirst line\nsecond");
        string link = Path.Combine(m_folder.Path, "link.txt");
        File.CreateSymbolicLink(link, file);
        string missing = Path.Combine(m_folder.Path, "none.txt");

        // The leading byte order mark is dropped from the text, while ReadAllBytes on the next
        // line must return the file's bytes unchanged.
        Assert.Equal("first line\nsecond", RegularFile.ReadAllText(link));
        Assert.Equal(File.ReadAllBytes(file), RegularFile.ReadAllBytes(file));
        using (FileStream s = RegularFile.OpenRead(file)) Assert.Equal(new FileInfo(file).Length, s.Length);
        Assert.Throws<FileNotFoundException>(() => RegularFile.OpenRead(missing));
        // The parent of this path is a file, not a folder, which gives a different exception from
        // a missing name in an existing folder.
        Assert.Throws<DirectoryNotFoundException>(() => RegularFile.OpenRead(Path.Combine(file, "below")));
        Assert.True(RegularFile.IsRegular(link));
        Assert.False(RegularFile.IsRegular(missing));
        // A missing path is neither regular nor something else, so the two checks are not
        // opposites.
        Assert.False(RegularFile.IsSomethingElse(missing));
    }

    [Fact]
    public void A_file_over_the_bound_is_refused_by_its_length_before_it_is_read()
    {
        string file = m_folder.Write("big.bin", new byte[100]);

        // The bound is inclusive: 100 bytes pass with a maximum of 100 and are refused with 99.
        // The tooLarge callback receives the file's length and supplies the exception; without it
        // an IOException is thrown.
        Assert.Equal(100, RegularFile.ReadAllBytes(file, maxBytes: 100).Length);
        var e = Assert.Throws<InvalidDataException>(() => RegularFile.ReadAllBytes(file, maxBytes: 99, tooLarge: n => new InvalidDataException($"{n} bytes")));
        Assert.Equal("100 bytes", e.Message);
        Assert.Contains("100 bytes", Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(file, maxBytes: 10)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_walk_lists_regular_files_through_links_inside_and_nothing_that_would_hold_or_repeat()
    {
        if (!SpecialFiles.Supported) return;
        string root = Path.Combine(m_folder.Path, "content");
        m_folder.Write("content/UI/Panel.tpl", "<Object/>");
        m_folder.Write("content/UI/.hidden.tpl", "<Object/>");
        m_folder.Write("content/.git/config", "x");
        m_folder.Write("content/Sprites/A/a.png", "x");
        m_folder.Write("elsewhere/secret.tpl", "<Object/>");
        SpecialFiles.Make("pipe", Path.Combine(root, "UI", "Extra.tpl"));
        using IDisposable? socket = SpecialFiles.Make("socket", Path.Combine(root, "UI", "Socket.tpl"));
        // A relative target resolves from the link's own folder, so this one reaches UI/Panel.tpl
        // and stays inside the content.
        File.CreateSymbolicLink(Path.Combine(root, "UI", "Alias.tpl"), "Panel.tpl");
        File.CreateSymbolicLink(Path.Combine(root, "UI", "Out.tpl"), Path.Combine(m_folder.Path, "elsewhere", "secret.tpl"));
        File.CreateSymbolicLink(Path.Combine(root, "UI", "Device.tpl"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(root, "UI", "Dangling.tpl"), "none.tpl");
        Directory.CreateSymbolicLink(Path.Combine(root, "Outside"), Path.Combine(m_folder.Path, "elsewhere"));
        // This leads from Sprites/A back to Sprites, so a walk that followed it blindly would go
        // round through A/up/A/up.
        Directory.CreateSymbolicLink(Path.Combine(root, "Sprites", "A", "up"), "..");
        Directory.CreateSymbolicLink(Path.Combine(root, "Sprites", "B"), "A");

        List<ContentWalk.Entry> files = SpecialFiles.WithoutBlocking(() => ContentWalk.Files(root));

        // The order is part of the check. Both names of a linked file are listed, as with Alias
        // and Panel, but dot names, special files, the dangling link and links leading out are
        // not. The loop through 'up' adds no repeats.
        Assert.Equal(["Sprites/A/a.png", "Sprites/B/a.png", "UI/Alias.tpl", "UI/Panel.tpl"], files.Select(static f => f.RelativePath));
        // The full path keeps the name of the link, B, instead of the folder A it resolves to.
        Assert.Equal(Path.Combine(root, "Sprites", "B", "a.png"), files[1].FullPath);
        // A root that does not exist gives an empty list, not an exception.
        Assert.Empty(ContentWalk.Files(Path.Combine(m_folder.Path, "no-such-folder")));
    }
}
