/*
 * Starts the built game as a separate process on a private Xvfb, waits for a known line on its
 * output, ends it from outside and then checks the exit code, standard error and the crash log.
 * PrivateXServer starts the server, finds the game's window on it and destroys that window or cuts
 * its connection. The server must be up before the game starts, because the game gets the
 * display's name through its environment.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Window;

/// <summary>
/// The program on an X server of the test's own, ended from outside: its window destroyed, its connection
/// killed, a signal. Each end leaves a line in the crash log and an exit code that says why.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSystemEndTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    public enum End { DestroyWindow, KillConnection, Terminate }

    /// <summary>
    /// 143 is the usual code for an end by signal, 128 + 15 for SIGTERM; the two window system ends
    /// give 1.
    /// </summary>
    [WindowTheory]
    [InlineData(End.DestroyWindow, 1, "the game's window was destroyed from outside")]
    [InlineData(End.KillConnection, 1, "The connection to the X display")]
    [InlineData(End.Terminate, 143, "SIGTERM asked the game to end")]
    public void Ended_from_outside_the_game_leaves_a_line_in_the_crash_log_and_says_why_in_its_exit_code(End end, int exitCode, string logged)
    {
        using var server = new PrivateXServer();
        string data = Path.Combine(m_folder.Path, "data");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(GameWindow).Assembly.Location);
        // The frame count is so high that the game should not finish by itself before it is ended
        // from outside.
        foreach (string a in new[] { "--content", Repo.Content(""), "--vsync", "off", "--log", "--frames", "100000" }) start.ArgumentList.Add(a);
        // Sends the game's data into the temporary folder, where its logs are later read from
        // Kordu/logs.
        start.Environment["XDG_DATA_HOME"] = data;
        start.Environment["DISPLAY"] = server.Name;
        using Process p = Process.Start(start)!;
        // Completed by the output handler and waited for by the test, which run on different
        // threads.
        var up = new TaskCompletionSource();
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            // The handler runs on another thread. Its data is null when the stream ends, hence the
            // null check on the search below.
            lock (output) output.AppendLine(e.Data);
            // the title panel's set-up asks for its interstitial: the game is running
            if (e.Data?.Contains("ADShowChaPing", StringComparison.Ordinal) == true) up.TrySetResult();
        };
        p.BeginOutputReadLine();
        // Read from the start and in the background, so that the game cannot block on a full error
        // pipe while the test waits for it.
        Task<string> error = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(up.Task.Wait(60_000), $"the game did not come up: {output}");
            Thread.Sleep(500);
            switch (end)
            {
                case End.DestroyWindow: server.DestroyTopWindow(); break;
                case End.KillConnection: server.KillTopWindowClient(); break;
                // kill returns 0 when the signal could be sent.
                case End.Terminate: Assert.Equal(0, kill(p.Id, 15)); break;
            }
            Assert.True(p.WaitForExit(30_000), "the game did not end");
        }
        finally
        {
            // Reached with a living process when an assertion above failed; the game must not
            // outlive the test.
            if (!p.HasExited) p.Kill();
        }
        // Unlike the wait with a time limit, this one also waits until the redirected output has
        // been handled to its end.
        p.WaitForExit();
        string err = error.Result;
        Assert.True(exitCode == p.ExitCode, $"exit code {p.ExitCode}: {err}");
        Assert.Contains(logged, err);
        string log = string.Concat(Directory.GetFiles(Path.Combine(data, "Kordu", "logs")).Select(File.ReadAllText));
        Assert.Contains(logged, log);
        // Xlib's own report, which ended the process before, is not there
        Assert.DoesNotContain("X Error of failed request", err);
    }

    [DllImport("libc.so.6")] private static extern int kill(int pid, int signal);

    public void Dispose() => m_folder.Dispose();

    /// <summary>An Xvfb of its own, so that the program's window is the only window on it.</summary>
    private sealed class PrivateXServer : IDisposable
    {
        private readonly Process m_server;
        private readonly IntPtr m_display;

        public PrivateXServer()
        {
            int number = 0;
            // The start depends on the process id, so that test processes side by side tend to try
            // different displays: id 1234 starts at 150 + 34 = 184. A number is taken if neither a
            // lock file nor a socket exists for it.
            for (int n = 150 + Environment.ProcessId % 200; n < 1000; n++)
                if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) { number = n; break; }
            Name = $":{number}";
            m_server = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { Name, "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" }, RedirectStandardError = true, UseShellExecute = false })!;
            // The server's messages are read and dropped, so that its error pipe cannot fill up
            // and stall it.
            m_server.ErrorDataReceived += (_, _) => { };
            m_server.BeginErrorReadLine();
            // Opening the display is the test for readiness: up to 250 tries, 20 ms apart, about
            // five seconds.
            for (int attempt = 0; attempt < 250 && m_display == IntPtr.Zero; attempt++)
            {
                m_display = XOpenDisplay(Name);
                if (m_display == IntPtr.Zero) Thread.Sleep(20);
            }
            if (m_display == IntPtr.Zero) throw new InvalidOperationException($"Xvfb {Name} did not start.");
        }

        public string Name { get; }

        /// <summary>
        /// Polls for up to about ten seconds, as the window may not be there yet.
        /// </summary>
        private unsafe ulong TopWindow()
        {
            ulong root = XDefaultRootWindow(m_display);
            for (int attempt = 0; attempt < 500; attempt++)
            {
                ulong* children;
                XQueryTree(m_display, root, out _, out _, out children, out uint count);
                // XQueryTree lists children from the bottom of the stack to the top, so the last
                // one is the topmost.
                ulong found = count > 0 ? children[count - 1] : 0;
                // Xlib allocates the list and leaves it to the caller to free, also on the tries
                // that are repeated.
                if (children is not null) XFree(children);
                if (found != 0) return found;
                Thread.Sleep(20);
            }
            throw new InvalidOperationException("The program's window never showed.");
        }

        public void DestroyTopWindow()
        {
            XDestroyWindow(m_display, TopWindow());
            // The request could otherwise stay in this connection's buffer while the test waits
            // for the game to end.
            XSync(m_display, 0);
        }

        public void KillTopWindowClient()
        {
            // Any resource of a client names that client, so the window's id is enough to close
            // the game's whole connection.
            XKillClient(m_display, TopWindow());
            XSync(m_display, 0);
        }

        public void Dispose()
        {
            // Closed while the server still lives: Xlib ends the calling process by default when
            // it finds its connection broken, and that would be the test run.
            XCloseDisplay(m_display);
            m_server.Kill();
            m_server.WaitForExit();
            m_server.Dispose();
        }

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] private static extern unsafe int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out ulong* children, out uint count);
        [DllImport("libX11.so.6")] private static extern unsafe int XFree(void* data);
        [DllImport("libX11.so.6")] private static extern int XDestroyWindow(IntPtr display, ulong window);
        [DllImport("libX11.so.6")] private static extern int XKillClient(IntPtr display, ulong resource);
        [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    }
}
