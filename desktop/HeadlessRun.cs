using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kordu.Basic;
using Kordu.Business;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>Where a run writes and keeps things; the process's own streams and folders unless a test gives others.</summary>
/// <param name="Out">Standard output.</param>
/// <param name="Error">Standard error.</param>
/// <param name="PersistentRoot">The persistent folder (the crash log's home); none for the default.</param>
public sealed record RunEnvironment(TextWriter Out, TextWriter Error, string? PersistentRoot = null)
{
    /// <summary>The process's streams and default folders.</summary>
    public static RunEnvironment Process => new(Console.Out, Console.Error);
}

/// <summary>
/// The game without a window: the desktop host, the options of the command line and, with --autoplay,
/// the bot, stepped in frames of 1/60 s. It ends after --frames frames (one by default), when the game
/// quits, or with --autoplay when the bot reaches an ending, at its first unhandled error, or at the end
/// of its frames (<see cref="AutoPlayFrameBudget"/> unless --frames says). The host's countdowns run on
/// the frames' time, as they would on real time in the window.
/// Exit codes: 0 a clean run (with --autoplay: an ending reached), 1 a failure or no ending.
/// </summary>
public static class HeadlessRun
{
    /// <summary>The real time of one frame.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>How many frames the bot gets unless --frames says: an hour of play at 60 frames a second.</summary>
    public const int AutoPlayFrameBudget = 60 * 60 * 60;

    /// <summary>The run of the process: its own streams and folders, and failures of any thread reported before it ends.</summary>
    public static int Run(CommandLine options)
    {
        var crash = new CrashLog(AppPaths.DefaultPersistentRoot(), Console.Error);
        crash.WatchProcess();
        return Run(options, RunEnvironment.Process, crash);
    }

    /// <summary>A run in the given environment (a test's writers and folder).</summary>
    public static int Run(CommandLine options, RunEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return Run(options, environment, new CrashLog(environment.PersistentRoot ?? AppPaths.DefaultPersistentRoot(), environment.Error));
    }

    private static int Run(CommandLine options, RunEnvironment env, CrashLog crash)
    {
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            return RunGame(options, env, crash);
        }
        catch (Exception e)
        {
            crash.Report(e, "The headless run failed");
            return 1;
        }
    }

    private static int RunGame(CommandLine options, RunEnvironment env, CrashLog crash)
    {
        string content = options.ContentRoot ?? AppPaths.DefaultContentRoot();
        if (!Directory.Exists(content))
        {
            env.Error.WriteLine($"The content folder '{content}' does not exist.");
            return 1;
        }
        int seed = options.Seed ?? System.Random.Shared.Next();
        using var engine = new Engine(new EngineOptions
        {
            ContentRoot = content,
            PersistentRoot = crash.PersistentRoot,
            RandomSeed = seed,
        });
        // a run without a window leaves the player's settings alone: the game works on fresh ones, never saved
        UserSystem.Hold(new UserData(), saveFile: null);
        int failures = 0;
        engine.UnhandledError += _ => failures++;
        crash.Attach(engine);
        LogMirror.Quiet(engine, env.Error);
        LogMirror.ShowStoryAssetErrors(engine, env.Error, crash);
        if (options.Log) LogMirror.Attach(engine, env.Out);
        DesktopHostActivity host = DesktopHostActivity.Install(engine, options.AdPlatform, options.AdReward);
        // its own stream of draws, so the bot's choices do not shift the game's
        AutoPlayer? bot = options.AutoPlay ? new AutoPlayer(engine, host, unchecked(seed * 31 + 17)) : null;
        int budget = options.Frames ?? (bot is null ? 1 : AutoPlayFrameBudget);
        var times = new FrameTimes(budget);

        GameScenes.Start(engine);
        for (int i = 0; i < budget && !engine.App.QuitRequested; i++)
        {
            long start = Stopwatch.GetTimestamp();
            engine.Step(FrameSeconds);
            host.Update(FrameSeconds);
            bot?.AfterStep();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (bot is not null && (failures > 0 || bot.ReachedEnding)) break;
        }
        int frames = engine.Clock.FrameCount;
        int code = Outcome(engine, env, crash, bot, seed, budget, failures);
        if (options.StatsFile is not string statsFile) return code;
        try
        {
            times.Write(statsFile, bot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // the figures asked for are missing: the run does not count as a clean one
            env.Error.WriteLine($"The stats file '{statsFile}' cannot be written: {e.Message}");
            return 1;
        }
        return code;
    }

    /// <summary>What the run says at its end, and its exit code.</summary>
    private static int Outcome(Engine engine, RunEnvironment env, CrashLog crash, AutoPlayer? bot, int seed, int budget, int failures)
    {
        int frames = engine.Clock.FrameCount;
        if (failures > 0)
        {
            env.Error.WriteLine($"The game stopped working: {failures} failure(s) in {frames} frame(s), written above and to {crash.FileFor(DateTime.Now)}.");
            return 1;
        }
        if (bot is not null)
        {
            string replay = $"(--seed {seed.ToString(CultureInfo.InvariantCulture)})";
            if (bot.ReachedEnding)
            {
                string which = bot.Ending is var (index, track) ? $" (node {index} of track {track})" : "";
                env.Out.WriteLine($"Autoplay reached an ending{which} after {frames} frame(s), {bot.Clicks} click(s) and {bot.OverlayPresses} host button(s) {replay}.");
                return 0;
            }
            string why = engine.App.QuitRequested ? "the game quit" : $"its {budget} frame(s) ran out";
            env.Error.WriteLine($"Autoplay reached no ending: {why} after {frames} frame(s) {replay}.");
            return 1;
        }
        env.Out.WriteLine($"The game ran {frames} frame(s) over '{engine.Assets.Root}' without a window.");
        return 0;
    }

    /// <summary>The time each frame took on the wall clock, and the run's figures written as JSON.</summary>
    private sealed class FrameTimes(int budget)
    {
        // sized for the whole run up front, so that noting a frame allocates nothing
        private readonly List<double> m_ms = new(Math.Min(budget, 1 << 20));
        private double? m_firstFrameSinceStartMs;

        public void Add(double ms)
        {
            if (m_ms.Count == 0)
            {
                using var process = System.Diagnostics.Process.GetCurrentProcess();
                m_firstFrameSinceStartMs = Math.Round((DateTime.Now - process.StartTime).TotalMilliseconds, 1);
            }
            if (m_ms.Count < m_ms.Capacity) m_ms.Add(ms);
        }

        public void Write(string file, AutoPlayer? bot)
        {
            double[] sorted = m_ms.Order().ToArray();
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            var figures = new Dictionary<string, object?>
            {
                ["window"] = false,
                ["frames"] = sorted.Length,
                ["firstFrameSinceStartMs"] = m_firstFrameSinceStartMs,
                ["firstFrameMs"] = m_ms.Count > 0 ? Math.Round(m_ms[0], 3) : null,
                ["medianFrameMs"] = Percentile(sorted, 0.5),
                ["p99FrameMs"] = Percentile(sorted, 0.99),
                ["maxFrameMs"] = sorted.Length > 0 ? Math.Round(sorted[^1], 3) : null,
                ["peakMemoryMB"] = Math.Round(process.PeakWorkingSet64 / (1024.0 * 1024.0), 1),
                ["endingReached"] = bot?.ReachedEnding,
            };
            string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder is not null) Directory.CreateDirectory(folder);
            File.WriteAllText(file, JsonSerializer.Serialize(figures, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }

        private static double? Percentile(double[] sorted, double p) =>
            sorted.Length == 0 ? null : Math.Round(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)], 3);
    }
}
