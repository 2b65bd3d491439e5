using System.Globalization;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>
/// Where failures go whatever the game's log switch says: every unhandled error of the engine, and any
/// failure that ends a run, is written to standard error with its stack trace and appended to the log
/// file of its day in the persistent folder, "logs/kordu-YYYYMMDD.log". Each entry starts with a line
/// "[date time] where" and holds the error with its stack trace. A log file that cannot be written is
/// said once on standard error and the game goes on. Safe from any thread.
/// </summary>
public sealed class CrashLog
{
    /// <summary>The folder of the log files, inside the persistent folder.</summary>
    public const string FolderName = "logs";

    private readonly object m_lock = new();
    private readonly TextWriter m_errors;
    private readonly Func<DateTime> m_now;
    private bool m_toldUnwritable;

    /// <param name="persistentRoot">The persistent folder; the log folder is made inside it when first written.</param>
    /// <param name="errors">Standard error, or a test's writer.</param>
    /// <param name="now">The local time of an entry; the wall clock unless a test gives its own.</param>
    public CrashLog(string persistentRoot, TextWriter errors, Func<DateTime>? now = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentRoot);
        ArgumentNullException.ThrowIfNull(errors);
        PersistentRoot = persistentRoot;
        m_errors = errors;
        m_now = now ?? (static () => DateTime.Now);
    }

    public string PersistentRoot { get; }

    /// <summary>The log file of the day of <paramref name="time"/>.</summary>
    public string FileFor(DateTime time) =>
        Path.Combine(PersistentRoot, FolderName, "kordu-" + time.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".log");

    /// <summary>
    /// Reports every unhandled error of <paramref name="engine"/>. Standard error gets it unless the engine's
    /// own log output is on, which has shown the error line with its stack trace already; the file always does.
    /// </summary>
    public void Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.UnhandledError += e =>
            Report(e, $"Unhandled error in frame {engine.Clock.FrameCount}", toErrors: !engine.Log.OutputEnabled);
    }

    /// <summary>Reports failures that no one catches on any thread of the process, before it ends.</summary>
    public void WatchProcess() =>
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Report(e.ExceptionObject as Exception ?? new InvalidOperationException($"A failure of no exception type: {e.ExceptionObject}"),
                "Unhandled error of the process");

    /// <summary>Writes a failure that is no exception (the window system's) to standard error and to the day's log file.</summary>
    public void Note(string where, string message)
    {
        ArgumentNullException.ThrowIfNull(where);
        ArgumentNullException.ThrowIfNull(message);
        Write(where, message, $"{where}: {message}");
    }

    /// <summary>Writes <paramref name="error"/> with its stack trace to standard error (unless told not to) and to the day's log file.</summary>
    public void Report(Exception error, string where, bool toErrors = true)
    {
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(where);
        Write(where, error.ToString(), toErrors ? $"{where}: {error}" : null);
    }

    private void Write(string where, string body, string? toErrors)
    {
        DateTime now = m_now();
        string entry = $"[{now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}] {where}{Environment.NewLine}{body}{Environment.NewLine}";
        lock (m_lock)
        {
            if (toErrors is not null)
            {
                m_errors.WriteLine(toErrors);
                m_errors.Flush();
            }
            string file = FileFor(now);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                // a pipe in the file's place would hold the failing game until something read it
                if (RegularFile.IsSomethingElse(file)) throw new NotRegularFileException(file, RegularFile.Describe(file), "nothing is appended to it");
                File.AppendAllText(file, entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                if (m_toldUnwritable) return;
                m_toldUnwritable = true;
                m_errors.WriteLine($"The crash log '{file}' cannot be written ({e.Message}); errors go to standard error only.");
            }
        }
    }
}
