/*
 * Tests the writer that saves persistent files on another thread. Write starts a write or lets it
 * wait behind the one under way; once that has ended, the next engine frame (Step) completes it,
 * raises Written or Failed, and starts the next. Flush does the same without frames, for the end
 * of a run. To control the timing, tests put a stream into SafeFile.s_writeThrough: GatedStream
 * holds a write until a gate opens, FailingStream breaks it half way. The hook is set back to null
 * in a finally block, so a failed assertion does not leave it in place.
 */
using System.Text;
using Kordu.Platform;
using Kordu.Platform.Tests.Support;

namespace Kordu.Basic.Tests.Services;

/// <summary>Files of the persistent folder written off the main thread: one write at a time, newer contents taking a waiting one's place, failures told on the main thread.</summary>
public sealed class PersistentWriterTests
{
    /// <summary>
    /// Long enough for a slow machine, yet finite, so that a write that hangs fails the test
    /// instead of stopping the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private static string FileIn(TestEngine t, string name) => Path.Combine(t.Engine.App.PersistentRoot, name);

    // every write ends on its thread, then a frame completes it and starts the next
    private static void RunUntilIdle(TestEngine t)
    {
        // One round finishes one write, so four writes need four rounds; twenty is a ceiling that
        // ends the loop if the writer does not become idle, and the assertion after it then fails.
        for (int i = 0; i < 20 && !PersistentWriter.Idle; i++)
        {
            Assert.True(PersistentWriter.WaitForWrite(Bound), "a write did not end");
            t.Step();
        }
        Assert.True(PersistentWriter.Idle);
    }

    /// <summary>Holds every write at its first byte until the gate opens.</summary>
    private sealed class GatedStream(Stream inner, ManualResetEventSlim gate) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Runs on the writer's thread, so blocking here does not stop the test. A gate that
            // stays shut ends as a failed write after the bound.
            if (!gate.Wait(Bound)) throw new IOException("the gate never opened");
            inner.Write(buffer);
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

    [Fact]
    public void A_write_ends_off_the_frame_and_is_told_in_a_later_frame()
    {
        using var t = new TestEngine();
        var told = new List<string>();
        PersistentWriter.Written += told.Add;
        string file = FileIn(t, "save.xml");

        PersistentWriter.Write(file, Bytes("<Save>1</Save>"));
        // This can be asserted without a race because a write counts as under way until a frame
        // completes it, even if its thread has already ended.
        Assert.False(PersistentWriter.Idle);
        Assert.True(PersistentWriter.WaitForWrite(Bound));
        // ended on its thread, but the main thread hears of it only in a frame
        Assert.Empty(told);
        t.Step();

        Assert.Equal([file], told);
        Assert.Equal("<Save>1</Save>", File.ReadAllText(file));
        Assert.True(PersistentWriter.Idle);
        Assert.Equal(1, PersistentWriter.WrittenCount);
    }

    [Fact]
    public void While_one_write_is_under_way_a_newer_content_takes_a_waiting_one_s_place_and_the_others_keep_their_order()
    {
        using var t = new TestEngine();
        using var gate = new ManualResetEventSlim();
        var told = new List<string>();
        PersistentWriter.Written += p => told.Add(Path.GetFileName(p));
        // The hook is set before the first Write, so a1 is stopped at its first byte and the four
        // later calls find a write under way.
        SafeFile.s_writeThrough.Value = inner => new GatedStream(inner, gate);
        try
        {
            PersistentWriter.Write(FileIn(t, "a.xml"), Bytes("a1"));
            PersistentWriter.Write(FileIn(t, "b.xml"), Bytes("b1"));
            PersistentWriter.Write(FileIn(t, "a.xml"), Bytes("a2"));
            PersistentWriter.Write(FileIn(t, "a.xml"), Bytes("a3"));
            PersistentWriter.Write(FileIn(t, "c.xml"), Bytes("c1"));
            // Frames must not complete a write whose thread is still held, nor start a second one
            // beside it.
            t.Step(frames: 3);
            // nothing is told while the first write is held
            Assert.Empty(told);
            gate.Set();
            RunUntilIdle(t);
        }
        finally
        {
            SafeFile.s_writeThrough.Value = null;
        }

        // a1 was under way; a2 waited and a3 took its place, behind b1
        Assert.Equal(["a.xml", "b.xml", "a.xml", "c.xml"], told);
        Assert.Equal(("a3", "b1", "c1"), (File.ReadAllText(FileIn(t, "a.xml")), File.ReadAllText(FileIn(t, "b.xml")), File.ReadAllText(FileIn(t, "c.xml"))));
        // Five calls but four writes: the replaced a2 did not reach the disk and is not counted.
        Assert.Equal(4, PersistentWriter.WrittenCount);
    }

    [Fact]
    public void A_write_that_fails_half_way_is_told_with_its_file_and_leaves_the_old_file_and_no_temporary_one()
    {
        using var t = new TestEngine();
        string file = FileIn(t, "save.xml");
        File.WriteAllText(file, "old");
        var failed = new List<(string, string)>();
        PersistentWriter.Failed += (p, e) => failed.Add((p, e.Message));
        SafeFile.s_writeThrough.Value = static inner => new FailingStream(inner);
        try
        {
            PersistentWriter.Write(file, Bytes("new content"));
            // A failed write is completed like a good one: the frame that tells of it lets the
            // writer become idle again.
            RunUntilIdle(t);
        }
        finally
        {
            SafeFile.s_writeThrough.Value = null;
        }

        Assert.Equal([(file, "no space left on the device")], failed);
        Assert.Equal("old", File.ReadAllText(file));
        // The target is intact because the new bytes go to a temporary file first; that file,
        // holding half the content, must be gone.
        Assert.Equal(["save.xml"], Directory.GetFileSystemEntries(t.Engine.App.PersistentRoot).Select(Path.GetFileName));
        Assert.Equal(0, PersistentWriter.WrittenCount);
    }

    [Fact]
    public void A_failure_that_nobody_listens_for_is_an_error_line_naming_the_file()
    {
        using var t = new TestEngine();
        // a file where the folder should be
        string blocked = FileIn(t, "Saves");
        File.WriteAllText(blocked, "not a folder");
        string file = Path.Combine(blocked, "auto.xml");

        // The error comes from the file system and not from a hook: Saves is a file, so nothing
        // can be created below it. With no Failed handler attached, the failure goes to the log.
        PersistentWriter.Write(file, Bytes("x"));
        RunUntilIdle(t);

        Assert.Contains(t.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith($"The file '{file}' cannot be written: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Flush_ends_the_write_under_way_and_writes_the_waiting_ones_before_it_returns_told_once()
    {
        using var t = new TestEngine();
        using var gate = new ManualResetEventSlim();
        var told = new List<string>();
        PersistentWriter.Written += p => told.Add(Path.GetFileName(p));
        SafeFile.s_writeThrough.Value = inner => new GatedStream(inner, gate);
        try
        {
            PersistentWriter.Write(FileIn(t, "a.xml"), Bytes("a1"));
            PersistentWriter.Write(FileIn(t, "b.xml"), Bytes("b1"));
            // the run ends: no frame will come
            Assert.False(PersistentWriter.Flush(TimeSpan.FromMilliseconds(50)));
            // Flush gave up after 50 ms with the gate shut; it returned false, told nothing, and
            // left both writes to be ended by a later call.
            Assert.Empty(told);
            gate.Set();
            Assert.True(PersistentWriter.Flush(Bound));
        }
        finally
        {
            SafeFile.s_writeThrough.Value = null;
        }

        // Both were told by Flush itself, since no Step has run yet.
        Assert.Equal(["a.xml", "b.xml"], told);
        Assert.True(PersistentWriter.Idle);
        Assert.Equal("b1", File.ReadAllText(FileIn(t, "b.xml")));
        // the frame that would have completed the first write tells nothing again
        t.Step(frames: 2);
        Assert.Equal(2, told.Count);
    }

    [Fact]
    public void Each_engine_has_its_own_writer()
    {
        using (var first = new TestEngine())
        {
            PersistentWriter.Write(FileIn(first, "a.xml"), Bytes("a"));
            Assert.False(PersistentWriter.Idle);
            // The write is ended before the engine is disposed, so the first writer has really
            // done some work when the second is looked at.
            Assert.True(PersistentWriter.Flush(Bound));
        }
        using var second = new TestEngine();
        Assert.True(PersistentWriter.Idle);
        // PersistentWriter is used through static members, so a zero count here shows that its
        // state belongs to the engine and not to the process.
        Assert.Equal(0, PersistentWriter.WrittenCount);
    }

    private sealed class FailingStream(Stream inner) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Half the buffer goes through first, so that the temporary file really holds part of
            // the content: of the eleven bytes of "new content", handed over at once, five would
            // be written.
            inner.Write(buffer[..(buffer.Length / 2)]);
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
