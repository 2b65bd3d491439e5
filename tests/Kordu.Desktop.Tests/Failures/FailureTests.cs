/*
 * Tests how the desktop program reports failures, at two levels. The tests inside the process
 * attach a CrashLog or LogMirror to a TestEngine, or call the CrashLog directly, and read what
 * lands in a StringWriter, in the day's log file or in both. The others start the built program
 * through RunProgram and compare its exit code and its two output streams: 0 for a finished run, 1
 * for a game that failed, 2 for a start that was refused. Temporary folders stand in for the
 * player's data and, where a file must be broken, for the content.
 */
using System.Diagnostics;
using Kordu.Business.Tests.Support;
using Kordu.Platform.Tests.Assets;

namespace Kordu.Desktop.Tests.Failures;

public sealed class FailureTests
{
    /// <summary>
    /// The lookup is passed in, so no real environment variable is touched. Empty and blank values
    /// count as unset (row two), one usable variable is enough (rows three and four), and off Linux
    /// the answer is null even with neither set (last row). Other names answer "set", so a check
    /// that asked for one of them would not see it as missing.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData("", " ", true, true)]
    [InlineData(":0", null, true, false)]
    [InlineData(null, "wayland-0", true, false)]
    [InlineData(null, null, false, false)]
    public void Linux_without_DISPLAY_and_WAYLAND_DISPLAY_has_no_display(string? display, string? wayland, bool linux, bool none)
    {
        string? found = NoDisplay.Check(name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => "set" }, linux);
        Assert.Equal(none ? NoDisplay.Message : null, found);
    }

    /// <summary>
    /// Throws anew in each frame it is enabled, so the number of stepped frames is the number of
    /// expected errors.
    /// </summary>
    private sealed class Failing : Component
    {
        protected override void OnFrame() => Explode();

        // a method of its own, so that the stack trace has a frame to name
        private static void Explode() => throw new InvalidOperationException("the melon cart tipped over");
    }

    /// <summary>
    /// Four failing frames are spread over two days: 1 and 2 on 14 July, 3 and 4 on the 15th. The
    /// files must hold all four, two each, while the error writer gets only 1 to 3.
    /// </summary>
    [Fact]
    public void Every_unhandled_error_goes_to_standard_error_and_is_appended_to_the_log_of_its_day()
    {
        using var t = new TestEngine();
        var errors = new StringWriter();
        DateTime now = new(2025, 7, 14, 21, 5, 9);
        // The clock is a lambda over the local variable, so assigning now later moves the log to
        // another day without waiting.
        var log = new CrashLog(t.Engine.App.PersistentRoot, errors, () => now);
        string file = Path.Combine(t.Engine.App.PersistentRoot, "logs", "kordu-20250714.log");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Text already in the day's file must survive; the StartsWith check below would fail if
        // the log overwrote the file instead of appending.
        File.WriteAllText(file, "an earlier entry\n");
        log.Attach(t.Engine);
        var failing = new SceneObject("Cart").Add<Failing>();

        t.Step(frames: 2);
        // Frame 3 now falls on 15 July, so its entry belongs in a second file.
        now = now.AddDays(1);
        t.Step();
        failing.Enabled = false;
        // the game's log output on: the engine has shown the error line itself, the file still gets it
        t.Engine.Log.OutputEnabled = true;
        // The output only has to be switched on for this case; the lines themselves are thrown
        // away.
        t.Engine.Log.Output = static _ => { };
        failing.Enabled = true;
        t.Step();

        string day1 = File.ReadAllText(file);
        Assert.StartsWith("an earlier entry\n[2025-07-14 21:05:09] Unhandled error in frame 1" + Environment.NewLine +
            "System.InvalidOperationException: the melon cart tipped over", day1);
        Assert.Contains("[2025-07-14 21:05:09] Unhandled error in frame 2", day1);
        // A stack trace writes a nested type with a dot, hence FailureTests.Failing and not
        // FailureTests+Failing.
        Assert.Contains("at Kordu.Desktop.Tests.Failures.FailureTests.Failing.Explode()", day1);
        string day2 = File.ReadAllText(log.FileFor(now));
        // Splitting on a text gives one piece more than it has occurrences, so Length - 1 counts
        // them: here frames 3 and 4.
        Assert.Equal(2, day2.Split("] Unhandled error in frame ").Length - 1);
        Assert.Contains("frame 4", day2);

        // Keeps just the head line of each report, dropping the stack trace lines. Frame 4 is
        // absent because the engine's own output was on by then.
        string[] told = errors.ToString().Split(Environment.NewLine).Where(static l => l.StartsWith("Unhandled", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["Unhandled error in frame 1: System.InvalidOperationException: the melon cart tipped over",
            "Unhandled error in frame 2: System.InvalidOperationException: the melon cart tipped over",
            "Unhandled error in frame 3: System.InvalidOperationException: the melon cart tipped over"], told);
        Assert.Contains("at Kordu.Desktop.Tests.Failures.FailureTests.Failing.Explode()", errors.ToString());
    }

    /// <summary>
    /// The persistent root is a regular file, so no logs folder can be made beneath it. Three
    /// failing frames must still give three reports on the error writer, but a single complaint
    /// about the log.
    /// </summary>
    [Fact]
    public void A_log_that_cannot_be_written_is_said_once_and_the_game_goes_on()
    {
        using var t = new TestEngine();
        using var folder = new TempFolder();
        // a file where the persistent folder should be
        string blocked = folder.Write("user", "not a folder");
        var errors = new StringWriter();
        new CrashLog(blocked, errors).Attach(t.Engine);
        new SceneObject("Cart").Add<Failing>();
        t.Step(frames: 3);

        Assert.Equal(3, t.Errors.Count);
        string text = errors.ToString();
        Assert.Equal(1, text.Split("cannot be written").Length - 1);
        // The expected text stops after the logs folder because no clock is passed here, so the
        // file name depends on the day the test runs.
        Assert.Contains($"The crash log '{Path.Combine(blocked, "logs")}", text);
        Assert.Equal(3, text.Split("Unhandled error in frame").Length - 1);
    }

    /// <summary>
    /// Opening the log must be refused by the kind of file found, not by a failed write. Both notes
    /// still reach the error writer, and the complaint comes once for the two.
    /// </summary>
    [Fact]
    public void A_pipe_in_the_place_of_the_day_s_log_file_is_said_once_and_holds_nothing()
    {
        // Where such files cannot be made, the test returns early and counts as passed.
        if (!SpecialFiles.Supported) return;
        using var folder = new TempFolder();
        var now = new DateTime(2026, 7, 14, 21, 30, 0);
        var errors = new StringWriter();
        var log = new CrashLog(folder.Path, errors, () => now);
        SpecialFiles.Make("pipe", log.FileFor(now));

        // appending to a pipe with no reader would wait for one for ever
        SpecialFiles.WithoutBlocking(() =>
        {
            log.Note("First", "the scale fell off the stall");
            log.Note("Second", "and again");
            return 0;
        });

        string text = errors.ToString();
        Assert.Contains("First: the scale fell off the stall", text);
        Assert.Contains("Second: and again", text);
        Assert.Equal(1, text.Split("cannot be written").Length - 1);
        Assert.Contains($"The crash log '{log.FileFor(now)}' cannot be written", text);
        Assert.Contains("is a named pipe, not a regular file", text);
    }

    /// <summary>
    /// The mirror gets all three lines, including the one logged after the game switched its output
    /// off. The game's own sink keeps only the error: the first Info line does not reach it
    /// although output was enabled at that moment.
    /// </summary>
    [Fact]
    public void The_log_switch_mirrors_every_line_to_standard_output_once_whatever_the_game_switched()
    {
        using var t = new TestEngine();
        EngineLog log = t.Engine.Log;
        var shown = new List<string>();
        log.OutputEnabled = true;
        log.Output = line => shown.Add($"{line.Level}: {line.Text}");
        var output = new StringWriter();
        LogMirror.Attach(t.Engine, output);

        log.Info("ADShowNative");
        log.Error("LoadAsset() is error! assetPath = Sprites/none");
        log.OutputEnabled = false;
        log.Info("非小米平台，原生已禁用");

        Assert.Equal(["ADShowNative", "LoadAsset() is error! assetPath = Sprites/none", "非小米平台，原生已禁用"],
            output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["Error: LoadAsset() is error! assetPath = Sprites/none"], shown);
    }

    /// <summary>The program run as a process, with the environment changed as given (a null value removes a variable).</summary>
    private static (int Code, string Out, string Error) RunProgram(IDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Runs the program's assembly from the test's own output folder, so it must have been
        // built there.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kordu.Desktop.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        // The child starts with a copy of this process's environment; the changes here affect the
        // child alone.
        foreach ((string name, string? value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using Process p = Process.Start(start)!;
        // Both streams are read while the program runs. Waiting for the exit first could hang,
        // since a child that fills a pipe nobody reads stops at its next write.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not end within a minute");
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Removes both display variables and puts the program's data under the given folder, so a run
    /// leaves nothing in the user's real one.
    /// </summary>
    private static Dictionary<string, string?> NoDisplayAt(string user) => new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["XDG_DATA_HOME"] = user,
    };

    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_2_but_runs_headless()
    {
        if (!OperatingSystem.IsLinux()) return; // the display check is Linux's
        using var user = new TempFolder();
        (int code, string output, string error) = RunProgram(NoDisplayAt(user.Path), "--content", Repo.Content(""));
        // Comparing the whole streams proves that the message is the only line and that standard
        // output stays empty.
        Assert.Equal((2, "", NoDisplay.Message + Environment.NewLine), (code, output, error));

        (code, output, error) = RunProgram(NoDisplayAt(user.Path), "--headless", "--frames", "30", "--content", Repo.Content(""));
        Assert.True(code == 0, error);
        Assert.Matches(@"The game ran 30 frame\(s\) over '.*' without a window\.\s*$", output);
    }

    /// <summary>
    /// The display variables are removed here too, so on Linux the option's message coming first
    /// shows that options are checked before the display.
    /// </summary>
    [Fact]
    public void A_wrong_option_names_itself_and_exits_2()
    {
        using var user = new TempFolder();
        (int code, string output, string error) = RunProgram(NoDisplayAt(user.Path), "--ad-platform", "HUAWEI");
        Assert.Equal((2, ""), (code, output));
        Assert.StartsWith("--ad-platform is one of VIVO, MI or OPPO, not 'HUAWEI'.", error);
    }

    [Fact]
    public void A_story_file_that_cannot_be_read_fails_the_run_with_its_stack_trace_on_standard_error_and_in_the_crash_log()
    {
        using var user = new TempFolder();
        using var content = new TempFolder();
        // Folders are made before the files because File.Copy does not create a missing target
        // folder. The copy lets the next step damage a file without touching the repository.
        foreach (string dir in Directory.EnumerateDirectories(Repo.Content(""), "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(content.Path, Path.GetRelativePath(Repo.Content(""), dir)));
        foreach (string f in Directory.EnumerateFiles(Repo.Content(""), "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(content.Path, Path.GetRelativePath(Repo.Content(""), f)));
        // The XML breaks off inside a tag, so a parser must fail on it.
        File.WriteAllText(Path.Combine(content.Path, "Texts/SceneNodeFile.xml"), "<SceneNodeFile>\n  <SceneNodeList Index=\"0\"");

        // Taken before the run because midnight may pass during it; the log's name may then carry
        // either day.
        DateTime before = DateTime.Now;
        (int code, string output, string error) = RunProgram(NoDisplayAt(user.Path), "--headless", "--frames", "10", "--content", content.Path);
        Assert.Equal(1, code);
        Assert.Contains("SceneNodeFile", error);
        Assert.Contains("   at ", error);
        // One failure in ten frames: the run goes through its remaining frames after the error and
        // fails only at the end, with exit code 1.
        Assert.Contains("The game stopped working: 1 failure(s) in 10 frame(s)", error);
        Assert.DoesNotContain("The game ran", output);

        string logs = Path.Combine(user.Path, "Kordu", "logs");
        string file = Assert.Single(Directory.GetFiles(logs));
        Assert.True(Path.GetFileName(file) == $"kordu-{before:yyyyMMdd}.log" || Path.GetFileName(file) == $"kordu-{DateTime.Now:yyyyMMdd}.log", file);
        string entry = File.ReadAllText(file);
        Assert.Contains("Unhandled error in frame", entry);
        Assert.Contains("SceneNodeFile", entry);
        Assert.Contains("   at ", entry);
    }
}
