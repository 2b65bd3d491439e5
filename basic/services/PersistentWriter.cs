using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>
/// Writes files of the persistent folder off the main thread, each replaced crash-safely as the text service
/// replaces its files (a temporary file beside it, flushed to disk, moved over it), so a write cut off at any
/// moment leaves the old file or the new one. The caller hands over the file's bytes, made at the call, so a
/// record changed afterwards is not what gets written. At most one write is under way at a time; the others
/// wait in the order they came, and a newer content for a file that is still waiting takes the waiting one's
/// place, so a burst of saves of one file writes the first and the last. A write that fails is reported on the
/// main thread, in a later frame, to <see cref="Failed"/> (or as an error line when nothing listens).
/// State is per engine, like every service of the framework.
/// </summary>
public static class PersistentWriter
{
    private static readonly EngineLocal<State> s_state = new(static () => new State());

    private sealed class State
    {
        public readonly List<(string Path, byte[] Bytes)> m_waiting = new(4);
        public BackgroundWork? m_current;
        public string m_currentPath = "";
        public int m_written;
        public Action<string, Exception>? m_failed;
        public Action<string>? m_done;
    }

    /// <summary>A write that failed: the file's path and why. Raised on the main thread.</summary>
    public static event Action<string, Exception> Failed
    {
        add => s_state.Value.m_failed += value;
        remove => s_state.Value.m_failed -= value;
    }

    /// <summary>A write that ended well: the file's path. Raised on the main thread.</summary>
    public static event Action<string> Written
    {
        add => s_state.Value.m_done += value;
        remove => s_state.Value.m_done -= value;
    }

    /// <summary>True when no write is under way or waiting.</summary>
    public static bool Idle
    {
        get
        {
            State s = s_state.Value;
            return s.m_current is null && s.m_waiting.Count == 0;
        }
    }

    /// <summary>How many writes have ended well so far (a content replaced while it waited was never written).</summary>
    public static int WrittenCount => s_state.Value.m_written;

    /// <summary>Writes <paramref name="bytes"/> to the file at the full path <paramref name="path"/>, off the main thread.</summary>
    public static void Write(string path, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        State s = s_state.Value;
        if (s.m_current is null)
        {
            Start(s, path, bytes);
            return;
        }
        for (int i = 0; i < s.m_waiting.Count; i++)
        {
            if (s.m_waiting[i].Path != path) continue;
            s.m_waiting[i] = (path, bytes);
            return;
        }
        s.m_waiting.Add((path, bytes));
    }

    /// <summary>
    /// Finishes every write on the calling thread: waits up to <paramref name="timeout"/> for the one under way,
    /// then writes the waiting ones at once. For the end of a run, when no frame will come. Failures are
    /// reported before it returns. False when the write under way did not end in time (nothing else is written then).
    /// </summary>
    public static bool Flush(TimeSpan timeout)
    {
        State s = s_state.Value;
        if (s.m_current is { } current)
        {
            if (!current.WaitEnded(timeout)) return false;
            // taken over from its frame: its completion finds it is no longer the current one
            s.m_current = null;
            Report(s, s.m_currentPath, current.EndedError);
        }
        while (s.m_waiting.Count > 0)
        {
            (string path, byte[] bytes) = s.m_waiting[0];
            s.m_waiting.RemoveAt(0);
            Exception? error = null;
            try
            {
                SafeFile.Replace(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                error = e;
            }
            Report(s, path, error);
        }
        return true;
    }

    /// <summary>Waits until the write under way has ended on its thread (its frame completes it); true when there is none left running.</summary>
    internal static bool WaitForWrite(TimeSpan timeout) => s_state.Value.m_current?.WaitEnded(timeout) ?? true;

    private static void Start(State s, string path, byte[] bytes)
    {
        s.m_currentPath = path;
        BackgroundWork work = BackgroundWork.Start(Engine.Current, () => SafeFile.Replace(path, bytes));
        s.m_current = work;
        work.Completed += op =>
        {
            if (!ReferenceEquals(op, s.m_current)) return;
            s.m_current = null;
            Report(s, path, ((BackgroundWork)op).Error);
            if (s.m_waiting.Count == 0) return;
            (string nextPath, byte[] nextBytes) = s.m_waiting[0];
            s.m_waiting.RemoveAt(0);
            Start(s, nextPath, nextBytes);
        };
    }

    private static void Report(State s, string path, Exception? error)
    {
        if (error is null)
        {
            s.m_written++;
            s.m_done?.Invoke(path);
            return;
        }
        if (s.m_failed is null) Engine.Current.Log.Error($"The file '{path}' cannot be written: {error.Message}");
        else s.m_failed(path, error);
    }
}
