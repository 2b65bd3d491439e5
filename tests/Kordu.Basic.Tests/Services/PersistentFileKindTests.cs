/*
 * Exercises reading, writing and cleaning the persistent folder when it holds something unusual.
 * Each test makes its own engine, puts pipes, links, directories or half-written files into the
 * folder, calls TextSystem or UserSystem, and looks at what is left. Temporary names follow a
 * pattern: a dot, the target's name, .kordu-write-, sixteen lower-case hex digits and .tmp.
 * RemoveInterruptedWrites finds leftovers by their names and returns how many it removed; the
 * first use of the user data cleans up as well.
 */
using System.Text;
using Kordu.Platform.Tests.Assets;

namespace Kordu.Basic.Tests.Services;

/// <summary>
/// The persistent folder's files as they may be found: not regular files, temporary files that a killed save left
/// behind, and names near the longest a file may have.
/// </summary>
public sealed class PersistentFileKindTests
{
    public sealed class Note
    {
        public string Text { get; set; } = "";
    }

    private static TestEngine NewEngine()
    {
        var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business");
        return t;
    }

    private static string Persistent(TestEngine t, string name) => Path.Combine(t.Engine.App.PersistentRoot, name);

    /// <summary>
    /// Lists directories and links as well as files, since a stray entry of any kind must show up;
    /// ordinal order makes the result independent of the file system and the culture.
    /// </summary>
    private static string[] NamesIn(string folder) =>
        Directory.GetFileSystemEntries(folder).Select(static f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();

    public static TheoryData<string, string> NotRegular => new()
    {
        { "pipe", "a named pipe" },
        { "socket", "a socket" },
    };

    [Theory]
    [MemberData(nameof(NotRegular))]
    public void A_read_or_a_write_of_a_pipe_or_socket_in_the_file_s_place_is_refused_naming_it_and_does_not_wait(string kind, string what)
    {
        if (!SpecialFiles.Supported) return;
        using var t = NewEngine();
        string path = Persistent(t, "note.xml");
        using IDisposable? bound = SpecialFiles.Make(kind, path);

        // Opening a pipe whose other end nobody holds can wait for ever, so both calls run through
        // WithoutBlocking; the exception is recorded inside it and checked afterwards.
        Exception? read = SpecialFiles.WithoutBlocking(() => Record.Exception(() => TextSystem.ReadFromPersistentPath<Note>(path)));
        Exception? write = SpecialFiles.WithoutBlocking(() => Record.Exception(() => TextSystem.WriteToPersistentPath(path, new Note { Text = "x" })));

        Assert.Equal($"'{path}' is {what}, not a regular file; only regular files are read", Assert.IsType<NotRegularFileException>(read).Message);
        Assert.Equal($"'{path}' is {what}, not a regular file; it is not written over", Assert.IsType<NotRegularFileException>(write).Message);
        // the pipe or socket is still there, and nothing was left beside it
        Assert.True(RegularFile.IsSomethingElse(path));
        Assert.Equal(["note.xml"], NamesIn(t.Engine.App.PersistentRoot));
    }

    [Fact]
    public void A_pipe_as_the_save_file_fails_the_user_data_s_first_use_and_every_later_one_naming_it()
    {
        if (!SpecialFiles.Supported) return;
        using var t = NewEngine();
        string save = Persistent(t, PATHCONST.PATH_FILE_USERDATA);
        SpecialFiles.Make("pipe", save);

        for (int use = 0; use < 2; use++)
        {
            // The second round shows that the first failure does not leave default user data
            // behind for later callers. ToString is searched below because it also covers inner
            // exceptions.
            Exception? e = SpecialFiles.WithoutBlocking(() => Record.Exception(() => UserSystem.UserData));
            Assert.Contains($"'{save}' is a named pipe, not a regular file", e?.ToString(), StringComparison.Ordinal);
        }
    }

    // ---- temporary files of writes that were cut off

    [Fact]
    public void The_temporary_file_of_a_write_cut_off_half_way_is_known_as_one_and_removed()
    {
        using var t = NewEngine();
        string folder = t.Engine.App.PersistentRoot;
        string? temp = null;
        // the write fails where a kill would have stopped it; its temporary file is put back as a kill leaves it
        SafeFile.s_writeThrough.Value = inner =>
        {
            // The stream handed to the hook is the temporary file itself, which is how the test
            // learns its full path.
            temp = ((FileStream)inner).Name;
            throw new IOException("killed");
        };
        try
        {
            Assert.Throws<IOException>(() => TextSystem.WriteToPersistentPath(Persistent(t, PATHCONST.PATH_FILE_USERDATA), new Note()));
        }
        finally
        {
            SafeFile.s_writeThrough.Value = null;
        }
        File.WriteAllText(temp!, "<UserData><Wind");

        Assert.Matches(@"^\.UserData\.xml\.kordu-write-[0-9a-f]{16}\.tmp$", Path.GetFileName(temp));
        Assert.Equal(1, TextSystem.RemoveInterruptedWrites(folder));
        Assert.Empty(NamesIn(folder));
    }

    [Fact]
    public void Only_the_temporary_files_of_its_own_naming_are_removed_and_only_in_that_folder()
    {
        using var t = NewEngine();
        string folder = t.Engine.App.PersistentRoot;
        // Names that must go: two of the current form for different targets, and one of the older
        // form, which has eight hex digits and no marker. The removed count must therefore be
        // three.
        string[] ours =
        [
            ".UserData.xml.kordu-write-0123456789abcdef.tmp",
            ".notes.txt.kordu-write-fedcba9876543210.tmp",
            ".UserData.xml.1a2b3c4d.tmp", // the name an earlier version gave the settings' temporary file
        ];
        // Names that must stay. Besides the cases marked, 1a2b3c4g fails because g is no hex
        // digit, and 1a2b3c4 because it is seven digits long instead of eight.
        string[] others =
        [
            "UserData.xml",
            "UserData.xml.kordu-write-0123456789abcdef.tmp",   // no leading dot
            ".UserData.xml.kordu-write-0123456789ABCDEF.tmp",  // digits of another case
            ".UserData.xml.kordu-write-0123456789abcde.tmp",   // fifteen digits
            ".UserData.xml.kordu-write-0123456789abcdef.tmp~", // another ending
            ".kordu-write-0123456789abcdef.tmp",               // no target name
            ".notes.txt.1a2b3c4d.tmp",                         // the earlier naming was only ever the settings'
            ".UserData.xml.1a2b3c4g.tmp",
            ".UserData.xml.1a2b3c4.tmp",
            "notes.tmp",
        ];
        foreach (string name in ours.Concat(others)) File.WriteAllText(Path.Combine(folder, name), "x");
        string below = Path.Combine(folder, "logs", ours[0]);
        Directory.CreateDirectory(Path.GetDirectoryName(below)!);
        File.WriteAllText(below, "x");
        string outside = Path.Combine(t.Root, "elsewhere.txt");
        File.WriteAllText(outside, "kept");
        // A fitting name is not enough: the link and the directory made here both match the
        // pattern, yet must stay because they are not regular files, and the link's target must
        // keep its text.
        File.CreateSymbolicLink(Path.Combine(folder, ".link.kordu-write-00000000000000aa.tmp"), outside);
        Directory.CreateDirectory(Path.Combine(folder, ".folder.kordu-write-00000000000000bb.tmp"));

        Assert.Equal(ours.Length, TextSystem.RemoveInterruptedWrites(folder));

        Assert.Equal(others.Append(".folder.kordu-write-00000000000000bb.tmp").Append(".link.kordu-write-00000000000000aa.tmp").Append("logs")
            .Order(StringComparer.Ordinal), NamesIn(folder));
        Assert.True(File.Exists(below));
        Assert.Equal("kept", File.ReadAllText(outside));
    }

    [Fact]
    public void A_temporary_file_that_a_write_under_way_holds_is_left_and_a_pipe_of_that_name_is_not_opened()
    {
        using var t = NewEngine();
        string folder = t.Engine.App.PersistentRoot;
        string busy = Path.Combine(folder, ".UserData.xml.kordu-write-00000000000000cc.tmp");
        // FileShare.None stands for a write in progress: while this handle is open, the removal
        // must pass the file over and not count it.
        using (var writing = new FileStream(busy, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            if (SpecialFiles.Supported) SpecialFiles.Make("pipe", Path.Combine(folder, ".UserData.xml.kordu-write-00000000000000dd.tmp"));

            Assert.Equal(0, SpecialFiles.WithoutBlocking(() => TextSystem.RemoveInterruptedWrites(folder)));
            Assert.True(File.Exists(busy));
        }
        // With the handle closed, the same file counts as a leftover. The pipe, where one was
        // made, still does not, so the result is one.
        Assert.Equal(1, TextSystem.RemoveInterruptedWrites(folder));
    }

    [Fact]
    public void The_user_data_s_first_use_removes_the_leftovers_of_saves_cut_off_in_an_earlier_run()
    {
        using var t = NewEngine();
        string folder = t.Engine.App.PersistentRoot;
        File.WriteAllText(Path.Combine(folder, PATHCONST.PATH_FILE_USERDATA), "<UserData><SoundVolume>0.5</SoundVolume></UserData>");
        // The x16 format pads to sixteen lower-case hex digits, so i = 2 gives 0000000000000002
        // and the name fits the pattern.
        for (int i = 0; i < 3; i++) File.WriteAllText(Path.Combine(folder, $".UserData.xml.kordu-write-{i:x16}.tmp"), "<UserData><Sou");

        // Reading the property triggers both the load and the clean-up; the value 0.5 shows that
        // the real file was read and not one of the cut-off ones.
        Assert.Equal(0.5f, UserSystem.UserData!.SoundVolume);

        Assert.Equal([PATHCONST.PATH_FILE_USERDATA], NamesIn(folder));
    }

    [Fact]
    public void A_file_whose_name_is_near_the_longest_is_written_its_temporary_name_cut_to_fit()
    {
        using var t = NewEngine();
        // 250 bytes of name: the temporary file's own name would be longer than a file name may be
        string name = new string('n', 240) + "雪夜.xml"[..2] + ".xml";
        Assert.True(Encoding.UTF8.GetByteCount(name) <= 255);
        string path = Persistent(t, name);

        Assert.True(TextSystem.WriteToPersistentPath(path, new Note { Text = "雪" }));

        Assert.Equal("雪", TextSystem.ReadFromPersistentPath<Note>(path)?.Text);
        Assert.True(Encoding.UTF8.GetByteCount(SafeFile.TemporaryName(name)) <= 255);
        // Cutting must leave the name recognisable: a leftover that IsTemporaryName refused would
        // not be known as one by its name.
        Assert.True(SafeFile.IsTemporaryName(SafeFile.TemporaryName(name)));
    }
}
