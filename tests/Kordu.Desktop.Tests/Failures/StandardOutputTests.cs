/*
 * Checks which lines the built program leaves on standard output and standard error, with and
 * without --log. Run starts it as a child process whose data goes under a temporary folder, and
 * AssertDiagnostics then looks for the known log lines in the captured text. The test framework
 * makes a new instance for each test, so the folder is not shared between tests, and Dispose
 * removes it afterwards.
 */
using System.Diagnostics;
using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Support;

namespace Kordu.Desktop.Tests.Failures;

/// <summary>What a player who starts the game from a terminal sees there: the game's diagnostic lines only with --log.</summary>
[Collection(WindowCollection.Name)]
public sealed class StandardOutputTests : IDisposable
{
    // lines the game writes to its log before it switches the log output off
    private static readonly string[] s_diagnostics = ["awake()...", "赋值自身instance", "ADShowChaPing"];

    private readonly TempFolder m_folder = new();

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Finds the program through a type it defines, so the path follows the build.
        start.ArgumentList.Add(typeof(GameWindow).Assembly.Location);
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(m_folder.Path, "data");
        using Process p = Process.Start(start)!;
        // Both reads start before the wait; otherwise a child with a full pipe would block and
        // never exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync(), error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the program did not end");
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// With shown true all the lines must be there, with false none may be. A diagnostic has to be
    /// a whole line after trimming, which also drops the carriage return of Windows line ends.
    /// </summary>
    private static void AssertDiagnostics(string output, bool shown)
    {
        string[] lines = output.Split('\n', StringSplitOptions.TrimEntries);
        foreach (string d in s_diagnostics) Assert.True(lines.Contains(d) == shown, $"'{d}' {(shown ? "is missing from" : "is on")} standard output:\n{output}");
    }

    [Fact]
    public void A_headless_run_prints_only_its_outcome_and_with_log_every_diagnostic_line()
    {
        (int code, string quiet, string err) = Run("--headless", "--frames", "3", "--content", Repo.Content(""));
        Assert.True(code == 0, err);
        AssertDiagnostics(quiet, shown: false);
        // Trim removes the final line break, which would otherwise count as a second, empty line.
        Assert.StartsWith("The game ran 3 frame(s)", Assert.Single(quiet.Trim().Split('\n')));
        Assert.Equal("", err.Trim());

        (code, string logged, err) = Run("--headless", "--frames", "3", "--log", "--content", Repo.Content(""));
        Assert.True(code == 0, err);
        AssertDiagnostics(logged, shown: true);
        // each line once, though the output was on while they were written
        Assert.Single(logged.Split('\n'), l => l.Trim() == "awake()...");
    }

    /// <summary>
    /// Works on a copy of the content because it deletes a picture. The exit code is ignored: only
    /// the stream that carries the error matters.
    /// </summary>
    [Fact]
    public void An_error_line_written_before_the_log_is_switched_off_still_reaches_standard_error()
    {
        string content = Path.Combine(m_folder.Path, "content");
        RealGame.CopyContent(content);
        // the title's template names a picture that is gone: the resource service writes its error lines
        File.Delete(Path.Combine(content, "Sprites", "UI", "title.png"));
        (_, string output, string err) = Run("--headless", "--frames", "3", "--content", content);
        AssertDiagnostics(output, shown: false);
        Assert.Contains("LoadAsset() is error! assetPath = UI/Panel-Start", err);
        Assert.DoesNotContain("LoadAsset() is error!", output);
    }

    /// <summary>
    /// Standard error serves only as the failure message here; unlike in the headless test it need
    /// not be empty.
    /// </summary>
    [WindowFact]
    public void A_window_run_keeps_the_diagnostic_lines_off_standard_output_unless_told()
    {
        (int code, string quiet, string err) = Run("--frames", "30", "--vsync", "off", "--content", Repo.Content(""));
        Assert.True(code == 0, err);
        AssertDiagnostics(quiet, shown: false);

        (code, string logged, err) = Run("--frames", "30", "--vsync", "off", "--log", "--content", Repo.Content(""));
        Assert.True(code == 0, err);
        AssertDiagnostics(logged, shown: true);
    }

    public void Dispose() => m_folder.Dispose();
}
