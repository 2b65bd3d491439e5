/*
 * Checks how window system errors, a lost display and end signals are reported and when they end
 * the game. The tests call the handlers directly, with made-up errors and signal contexts, and
 * read the results from the crash log, the error writer or a callback. XWindowSystem keeps static
 * state, so each test that calls Watch calls Unwatch in a finally block.
 */
using System.Runtime.InteropServices;
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Failures;

/// <summary>What ends the process leaves a line in the crash log: errors of the window system, a lost display, end signals.</summary>
[Collection(WindowCollection.Name)] // the window system's handlers are the process's: never beside a window test
public sealed class EndOfProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the folder, the writer and the log are not
    /// shared between tests.
    /// </summary>
    private readonly TempFolder m_folder = new();
    private readonly StringWriter m_errors = new();
    private readonly CrashLog m_log;

    /// <summary>
    /// The fixed clock makes the time stamp in the log predictable, so a test can compare the full
    /// text.
    /// </summary>
    public EndOfProcessTests() => m_log = new CrashLog(Path.Combine(m_folder.Path, "Kordu"), m_errors, () => new DateTime(2025, 8, 2, 22, 30, 0));

    /// <summary>
    /// Asks for the file by midnight of the day while the clock says 22:30, so the file must depend
    /// on the day alone. Reading throws if nothing has been logged.
    /// </summary>
    private string LogFile => File.ReadAllText(m_log.FileFor(new DateTime(2025, 8, 2)));

    [Fact]
    public void A_note_goes_to_standard_error_and_into_the_log_of_its_day()
    {
        m_log.Note("X window system", "X error 9 (BadDrawable) of request 130.3 on resource 0x400007");
        Assert.Equal("X window system: X error 9 (BadDrawable) of request 130.3 on resource 0x400007" + Environment.NewLine, m_errors.ToString());
        Assert.Equal("[2025-08-02 22:30:00] X window system" + Environment.NewLine + "X error 9 (BadDrawable) of request 130.3 on resource 0x400007" + Environment.NewLine, LogFile);
    }

    [Fact]
    public void Errors_of_the_window_system_are_told_and_the_loss_of_the_game_s_window_ends_it_once()
    {
        const ulong window = 0x400007;
        var told = new List<string>();
        XWindowSystem.Watch(window, told.Add);
        try
        {
            // (error code, resource): a bad value elsewhere, a missing drawable of something else, then the window itself twice
            XWindowSystem.ProtocolError(2, 12, 0, 0x1234, "BadValue");
            // The same error code as for the window below, but on another resource: the resource
            // decides whether the window counts as lost.
            XWindowSystem.ProtocolError(9, 130, 3, 0x55, "BadDrawable");
            Assert.False(XWindowSystem.WindowLost);
            XWindowSystem.ProtocolError(9, 130, 3, window, "BadDrawable");
            Assert.True(XWindowSystem.WindowLost);
            // the teardown's own failures on the window that is gone say nothing new
            XWindowSystem.ProtocolError(3, 4, 0, window, "BadWindow");
            // This error was told before the loss and is silent after it, so five errors leave
            // three messages.
            XWindowSystem.ProtocolError(2, 12, 0, 0x1234, "BadValue");
            Assert.Equal([
                "X error 2 (BadValue) of request 12.0 on resource 0x1234",
                "X error 9 (BadDrawable) of request 130.3 on resource 0x55",
                "X error 9 (BadDrawable) of request 130.3 on resource 0x400007: the game's window was destroyed from outside; the game ends",
            ], told);

            // a flood is cut at twenty, saying so
            XWindowSystem.Watch(window, told.Add);
            // The same list still holds the three messages from above, which would spoil the count
            // of twenty.
            told.Clear();
            for (int i = 0; i < 50; i++) XWindowSystem.ProtocolError(8, 70, 0, 0x99, "BadMatch");
            Assert.Equal(20, told.Count);
            Assert.EndsWith("(later X errors are not reported)", told[^1]);
            // Errors beyond the twentieth are still counted, and the second Watch started the
            // count and the lost flag afresh, so the earlier errors are not in the 50.
            Assert.Equal(50, XWindowSystem.ErrorCount);
            Assert.False(XWindowSystem.WindowLost);
        }
        finally
        {
            // Runs even when an assertion throws, so that this test's callback does not stay
            // registered for later tests.
            XWindowSystem.Unwatch();
        }
    }

    [Fact]
    public void A_lost_display_is_written_to_the_log_the_last_words_are_said_and_the_process_ends_with_1()
    {
        var order = new List<string>();
        XWindowSystem.Watch(0x400007, line => m_log.Note("X window system", line), () => order.Add("settings saved"));
        int? exit = null;
        try
        {
            // The exit action is passed in, so the test records the code and the order while its
            // own process lives on.
            XWindowSystem.ConnectionLost(":99", code =>
            {
                order.Add("exit");
                exit = code;
            });
        }
        finally
        {
            XWindowSystem.Unwatch();
        }
        Assert.Equal(XWindowSystem.LostDisplayExitCode, exit);
        // The last words must come before the exit, because a real exit would leave no chance to
        // save.
        Assert.Equal(["settings saved", "exit"], order);
        Assert.Contains("The connection to the X display ':99' was lost", LogFile);
        Assert.Contains("X window system: The connection to the X display ':99' was lost", m_errors.ToString());
    }

    [Fact]
    public void A_first_end_signal_ends_the_run_in_order_and_a_second_ends_the_process_both_in_the_log()
    {
        int closes = 0;
        using EndSignals signals = EndSignals.Watch(m_log, () => closes++);
        var first = new PosixSignalContext(PosixSignal.SIGTERM);
        signals.Handle(first);
        // Cancel set to true stops the runtime from ending the process, which leaves time for an
        // orderly close.
        Assert.True(first.Cancel);
        // The exit code follows the shell convention of 128 plus the signal number: 128 + 15 for
        // SIGTERM gives 143.
        Assert.Equal((1, PosixSignal.SIGTERM, 143), (closes, signals.Received, signals.ExitCode));

        var second = new PosixSignalContext(PosixSignal.SIGINT);
        signals.Handle(second);
        // Cancel stays false, so the signal's default action ends the process. The close action is
        // not run again, and Received keeps the first signal.
        Assert.False(second.Cancel);
        Assert.Equal((1, PosixSignal.SIGTERM), (closes, signals.Received));
        string log = LogFile;
        Assert.Contains("] Signal" + Environment.NewLine + "SIGTERM asked the game to end", log);
        Assert.Contains("SIGINT again: the game ends at once", log);
    }

    public void Dispose()
    {
        m_folder.Dispose();
        m_errors.Dispose();
    }
}
