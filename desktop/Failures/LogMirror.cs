using Kordu.Business;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>
/// The --log switch: every line of the engine's log is written to standard output as it is made, also
/// after the game has switched the log output off. The engine's own output then shows only error lines
/// (on standard error), so no line is shown twice on standard output.
/// </summary>
public static class LogMirror
{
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
