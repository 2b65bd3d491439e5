/*
 * Checks how UserSystem creates, loads and saves one settings record as UserData.xml in an
 * engine's persistent folder. UserSystem is static and answers for the current engine, so a test
 * creates its TestEngine before touching it. Creating a further engine makes that one current
 * until MakeCurrent switches back. Restart relies on this: the second engine shares the folders
 * but not the memory, so what it reports has come from the file. The failure test pushes
 * HalfWayFailingStream into SafeFile to break a save in the middle.
 */
namespace Kordu.Basic.Tests.Services;

public sealed class UserSystemTests
{
    /// <summary>A second engine over the same persistent folder: a restart of the process.</summary>
    private static Engine Restart(TestEngine first) => new(new EngineOptions
    {
        ContentRoot = first.ContentRoot,
        PersistentRoot = first.Engine.App.PersistentRoot,
    });

    /// <summary>
    /// Spells the file name out here instead of asking UserSystem, so renaming the save file makes
    /// these tests fail.
    /// </summary>
    private static string SaveFile(TestEngine t) => Path.Combine(t.Engine.App.PersistentRoot, "UserData.xml");

    [Fact]
    public void First_use_without_a_file_gives_a_fresh_record_and_writes_nothing()
    {
        using var t = new TestEngine();

        // Reading the property is what creates the record; no Load call is needed first.
        UserData data = Assert.IsType<UserData>(UserSystem.UserData);

        Assert.True(data.SameAs(new UserData()));
        // The defaults are pinned as literals too, since comparing with a new UserData would pass
        // whatever they were.
        Assert.Equal((1280, 720, false, 1f), (data.WindowWidth, data.WindowHeight, data.Fullscreen, data.SoundVolume));
        Assert.False(File.Exists(SaveFile(t)));
    }

    [Fact]
    public void Save_then_a_restart_loads_an_equal_record_from_the_persistent_folder()
    {
        using var t = new TestEngine();
        UserData data = UserSystem.UserData!;
        // Each value differs from its default (1280, 720, false, 1), so a setting lost on the way
        // cannot pass for one that was restored.
        data.WindowWidth = 1600;
        data.WindowHeight = 900;
        data.Fullscreen = true;
        data.SoundVolume = 0.3f;
        UserSystem.Save();

        byte[] bytes = File.ReadAllBytes(SaveFile(t));
        // A first byte of '<' means that no byte order mark precedes the XML.
        Assert.Equal((byte)'<', bytes[0]);
        using (Engine second = Restart(t))
        {
            // Creating the second engine made it current, so this reads its record, not the one
            // changed above.
            UserData loaded = UserSystem.UserData!;
            Assert.NotSame(data, loaded);
            Assert.True(loaded.SameAs(data), "the restart reads what was saved");
        }
        // the first engine keeps its own record
        t.Engine.MakeCurrent();
        Assert.Same(data, UserSystem.UserData);
    }

    [Fact]
    public void Load_reads_the_file_again_and_a_missing_setting_keeps_its_default()
    {
        using var t = new TestEngine();
        // Puts a default record in memory before the file exists, so the 800 below can come only
        // from the explicit Load.
        _ = UserSystem.UserData;
        File.WriteAllText(SaveFile(t), "<UserData><WindowWidth>800</WindowWidth><Fullscreen>true</Fullscreen></UserData>");

        UserSystem.Load();

        UserData data = UserSystem.UserData!;
        Assert.Equal((800, 720, true, 1f), (data.WindowWidth, data.WindowHeight, data.Fullscreen, data.SoundVolume));
    }

    [Fact]
    public void Save_with_no_record_writes_nothing_and_raises_nothing()
    {
        using var t = new TestEngine();
        UserSystem.UserData = null;

        UserSystem.Save();

        Assert.False(File.Exists(SaveFile(t)));
    }

    [Fact]
    public void A_save_that_fails_half_way_leaves_the_old_file_and_no_temporary_file()
    {
        using var t = new TestEngine();
        UserSystem.UserData!.SoundVolume = 0.5f;
        UserSystem.Save();
        // These bytes come from a save that worked and are what must survive the failed one.
        byte[] before = File.ReadAllBytes(SaveFile(t));

        UserSystem.UserData!.SoundVolume = 0.9f;
        UserSystem.UserData!.WindowWidth = 1920;
        // Set after the good save, so that just the next one hits the failing stream.
        SafeFile.s_writeThrough.Value = static inner => new HalfWayFailingStream(inner);
        IOException e;
        try
        {
            e = Assert.Throws<IOException>(UserSystem.Save);
        }
        finally
        {
            // Cleared even when the assertion fails, and needed by the later save, which must
            // reach the disk.
            SafeFile.s_writeThrough.Value = null;
        }

        Assert.Equal("no space left on the device", e.Message);
        Assert.Equal(before, File.ReadAllBytes(SaveFile(t)));
        // Lists the whole folder, so a leftover is found whatever its name.
        Assert.Equal(["UserData.xml"], Directory.GetFileSystemEntries(t.Engine.App.PersistentRoot).Select(Path.GetFileName));
        // the record in memory is as the caller left it, and the next save goes through
        Assert.Equal(0.9f, UserSystem.UserData!.SoundVolume);
        UserSystem.Save();
        using Engine restarted = Restart(t);
        // The restarted engine is current here, so both values were read back from the repeated
        // save.
        Assert.Equal((0.9f, 1920), (UserSystem.UserData!.SoundVolume, UserSystem.UserData.WindowWidth));
    }

    /// <summary>
    /// The cases are text where a number belongs, an unclosed root, a wrong root element, and a
    /// well-formed file marked nil, which yields no record and so gets a message without a line
    /// number.
    /// </summary>
    [Theory]
    [InlineData("<UserData><WindowWidth>wide</WindowWidth></UserData>", "line 1")]
    [InlineData("<UserData><WindowWidth>800</WindowWidth>", "line 1")]
    [InlineData("<Settings/>", "line 1")]
    [InlineData("<UserData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xsi:nil=\"true\"/>", "holds no UserData")]
    public void A_damaged_file_fails_every_use_with_an_error_naming_it(string text, string detail)
    {
        using var t = new TestEngine();
        string file = SaveFile(t);
        File.WriteAllText(file, text);

        // The second round shows that a failed load is neither remembered as an empty record nor
        // reported differently.
        for (int use = 0; use < 2; use++)
        {
            Exception e = Assert.ThrowsAny<Exception>(() => UserSystem.UserData);
            // An exception escaping a static initializer would arrive wrapped in this type, with a
            // message that does not name the file.
            Assert.IsNotType<TypeInitializationException>(e);
            Assert.Contains(file, e.Message);
            Assert.Contains(detail, e.Message);
        }
        // once the file is moved away the service starts with a fresh record
        File.Move(file, file + ".old");
        // No Load call is needed: after a failure, the next read looks for the file again.
        Assert.True(UserSystem.UserData!.SameAs(new UserData()));
    }

    /// <summary>Writes the first half of what it is given, then fails as a full disk does.</summary>
    private sealed class HalfWayFailingStream(Stream inner) : Stream
    {
        /// <summary>
        /// Forwards to the span overload so that both ways of writing fail alike.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Integer division rounds down: 5 bytes pass on 2, and a single byte passes on none,
            // but the call still throws.
            inner.Write(buffer[..(buffer.Length / 2)]);
            // Pushes the half on before the throw, so the target really holds a partial file.
            inner.Flush();
            throw new IOException("no space left on the device");
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
