/*
 * Starts the built program as a child process, or runs a GameWindow inside the test and feeds it
 * key events, then checks the exit code, the error output and the files written. Run is the way in
 * for the two child-process tests. The quit test instead hooks BeforeStep and steers by the
 * focused button. Their files go under one temporary folder, made anew for each test because xunit
 * constructs the class per test.
 */
using Kordu.Business.Tests.Support;
using System.Diagnostics;
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Window;

/// <summary>The executable as a person starts it: its exit codes and what it leaves behind.</summary>
[Collection(WindowCollection.Name)]
public sealed class ProgramTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    private (int Code, string Out, string Err) Run(bool display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(GameWindow).Assembly.Location);
        foreach (string a in args) start.ArgumentList.Add(a);
        // Points the child's user data into the temporary folder, so a run does not touch the data
        // of whoever runs the tests.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(m_folder.Path, "data");
        if (!display)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using Process p = Process.Start(start)!;
        // Both pipes are drained while the child runs. If one were left unread, a child that
        // filled it would block on writing and the wait below would time out.
        Task<string> output = p.StandardOutput.ReadToEndAsync(), error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the program did not end");
        return (p.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_2()
    {
        (int code, _, string err) = Run(display: false, "--content", Repo.Content(""), "--frames", "5");
        Assert.Equal(2, code);
        Assert.Contains("no display", err, StringComparison.OrdinalIgnoreCase);
        // Trim drops the final line break, which would otherwise make Split return a second, empty
        // entry.
        Assert.Single(err.Trim().Split('\n'));
    }

    [WindowFact]
    public void The_play_command_runs_120_frames_in_a_window_saves_the_last_and_writes_its_figures()
    {
        // The test does not create the "out" folder, so the program has to make it for both files.
        string shot = Path.Combine(m_folder.Path, "out", "last.png"), stats = Path.Combine(m_folder.Path, "out", "stats.json");
        (int code, _, string err) = Run(display: true, "--content", Repo.Content(""), "--frames", "120", "--vsync", "off", "--screenshot", shot, "--stats", stats);
        Assert.True(code == 0, err);
        // without a sound card the game says so once, and the sound libraries add nothing of their own
        if (err.Contains(RaylibAudioDevice.SilentNote, StringComparison.Ordinal))
            Assert.Equal(RaylibAudioDevice.SilentNote, err.Trim());
        Assert.True(new FileInfo(shot).Length > 50_000);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats));
        Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 100);
        Assert.True(doc.RootElement.GetProperty("firstFrameMs").GetDouble() > 0);
        // no half-written file is left beside it
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(shot)!, "*.png", new EnumerationOptions { AttributesToSkip = 0 }));
    }

    [WindowFact]
    public void The_title_s_quit_button_ends_the_program_with_exit_code_0()
    {
        using var x = new XEvents();
        using var window = new GameWindow(new WindowSettings
        {
            ContentRoot = Repo.Content(""),
            PersistentRoot = Path.Combine(m_folder.Path, "user", "Kordu"),
            Frames = 600,
            VSync = false,
            FixedStep = 1f / 60f,
        });
        int at = 0;
        window.BeforeStep += w =>
        {
            if (!w.GameUp || w.FrameCount < at) return;
            // Leaves at least four frames between keys, so the focus can move before it is read
            // again: after a key at frame 10 the next goes out at frame 14.
            at = w.FrameCount + 4;
            w.Focus.Refresh();
            // Tab walks the focus along until the quit button has it, then Return presses it.
            x.Key(w.Focus.Focused?.SceneObject.Name == "Button-QuitGame" ? XEvents.Return : XEvents.Tab);
            x.Flush();
        };
        Assert.Equal(0, window.Run());
        Assert.True(window.Engine.App.QuitRequested);
        // Tells a real quit from a run that merely used up its 600 frames.
        Assert.True(window.FrameCount < 100, $"ran {window.FrameCount} frames");
    }

    public void Dispose() => m_folder.Dispose();
}
