using Kordu.Business;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>
/// What of the engine's log a person at a terminal sees. The game's diagnostic lines (the ad controller's
/// "awake()...", the panel count, the host calls) are produced before the game switches its log output off;
/// on the desktop they stay off standard output from the first line (<see cref="Quiet"/>), and the --log
/// switch writes every line to standard output as it is made, also after the switch (<see cref="Attach"/>).
/// Error lines are shown on standard error while the output is on, as the engine's own output does.
/// </summary>
public static class LogMirror
{
    /// <summary>Shows only the error lines of <paramref name="engine"/>'s log, on <paramref name="errors"/>; call it before the game starts.</summary>
    public static void Quiet(Engine engine, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(errors);
        engine.Log.Output = line =>
        {
            if (line.Level == LogLevel.Error) errors.WriteLine(line.Text);
        };
    }

    /// <summary>The --log switch: every line to <paramref name="output"/> as it is made; the engine's output keeps only its error lines, so none is shown twice.</summary>
    public static void Attach(Engine engine, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(output);
        EngineLog log = engine.Log;
        Action<LogLine> shown = log.Output;
        log.Output = line =>
        {
            if (line.Level == LogLevel.Error) shown(line);
        };
        log.LineWritten += line => output.WriteLine(line.Text);
    }

    /// <summary>
    /// A story picture or sound that cannot be loaded is said on <paramref name="errors"/> once, whatever the game's
    /// log switch says (with the log output on, the engine has shown its error line already), and written to the
    /// crash log with its cause.
    /// </summary>
    public static void ShowStoryAssetErrors(Engine engine, TextWriter errors, CrashLog crash)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(errors);
        ArgumentNullException.ThrowIfNull(crash);
        StoryAssets.WatchUnloadable(engine, e =>
        {
            if (!engine.Log.OutputEnabled) errors.WriteLine(e.Message);
            crash.Report(e, "A story asset cannot be loaded", toErrors: false);
        });
    }
}
