using System.Runtime.InteropServices;

namespace Kordu.Desktop;

/// <summary>
/// The signals that ask a process to end (SIGTERM, SIGINT, SIGHUP): the first one is written to the crash
/// log and ends the run in order, as closing the window does, so the settings are saved; a second one,
/// when the run does not end, ends the process at once, written to the log too.
/// </summary>
public sealed class EndSignals : IDisposable
{
    private readonly CrashLog m_log;
    private readonly Action m_close;
    private readonly List<PosixSignalRegistration> m_registrations = new();
    private int m_received;

    private EndSignals(CrashLog log, Action close)
    {
        m_log = log;
        m_close = close;
    }

    /// <summary>The signal that asked the run to end, or none.</summary>
    public PosixSignal? Received { get; private set; }

    /// <summary>The exit code of a run that a signal ended: 128 and the signal's number, as shells report it.</summary>
    public int ExitCode => Received switch
    {
        PosixSignal.SIGHUP => 129,
        PosixSignal.SIGINT => 130,
        PosixSignal.SIGTERM => 143,
        _ => 0,
    };

    /// <summary>Handles the end signals until disposed; <paramref name="close"/> asks the run to end (from another thread).</summary>
    public static EndSignals Watch(CrashLog log, Action close)
    {
        var signals = new EndSignals(log ?? throw new ArgumentNullException(nameof(log)), close ?? throw new ArgumentNullException(nameof(close)));
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsBrowser())
            foreach (PosixSignal s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
                signals.m_registrations.Add(PosixSignalRegistration.Create(s, signals.Handle));
        return signals;
    }

    /// <summary>What a signal does (tests give it a context of their own).</summary>
    public void Handle(PosixSignalContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        bool first = Interlocked.Increment(ref m_received) == 1;
        if (first) Received = context.Signal;
        m_log.Note("Signal", first
            ? $"{context.Signal} asked the game to end; it ends after this frame"
            : $"{context.Signal} again: the game ends at once");
        // the first is handled here; a second is left to end the process
        context.Cancel = first;
        if (first) m_close();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in m_registrations) r.Dispose();
        m_registrations.Clear();
    }
}
