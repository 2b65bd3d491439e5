using System.Globalization;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>
/// The game in its window: the crash log, the sound device, the desktop host and, with --autoplay, the bot,
/// joined to the window's loop. Exit codes: 0 when the window is closed or the game quits (with --autoplay:
/// an ending reached), 1 for a failure or an autoplay run without an ending, 2 when no window can open,
/// 128 and the signal's number when a signal ended the run (143 for SIGTERM).
/// </summary>
public static class WindowRun
{
    public static int Run(CommandLine options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string content = options.ContentRoot ?? AppPaths.DefaultContentRoot();
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"The content folder '{content}' does not exist.");
            return 1;
        }
        var crash = new CrashLog(AppPaths.DefaultPersistentRoot(), Console.Error);
        crash.WatchProcess();
        int seed = options.Seed ?? Random.Shared.Next();
        PlayerSettings player = PlayerSettings.Load(crash.PersistentRoot, Console.Error);
        (int width, int height, bool fullscreen) = player.ForRun(options);
        using var window = new GameWindow(new WindowSettings
        {
            ContentRoot = content,
            PersistentRoot = crash.PersistentRoot,
            Width = width,
            Height = height,
            Fullscreen = fullscreen,
            Player = player,
            VSync = options.VSync,
            Frames = options.Frames,
            ScreenshotFile = options.ScreenshotFile,
            StatsFile = options.StatsFile,
            AudioDevice = RaylibAudioDevice.Open(Console.Error),
            RandomSeed = seed,
            CrashLog = crash,
            LogLines = options.Log ? Console.Out : null,
        });
        try
        {
            window.Open();
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return NoDisplay.ExitCode;
        }
        Engine engine = window.Engine;
        LogMirror.ShowStoryAssetErrors(engine, Console.Error, crash);
        using var signals = EndSignals.Watch(crash, window.RequestClose);
        DesktopHostActivity host = DesktopHostActivity.Install(engine, options.AdPlatform, options.AdReward);
        window.Host = host;
        AutoPlayer? bot = options.AutoPlay ? new AutoPlayer(engine, host, unchecked(seed * 31 + 17)) : null;
        int failures = 0;
        engine.UnhandledError += _ => failures++;
        if (bot is not null)
        {
            window.AfterFrame += w =>
            {
                bot.AfterStep();
                if (bot.ReachedEnding || failures > 0) w.RequestClose();
            };
        }
        int code = window.Run();
        if (signals.Received is not null) return signals.ExitCode;
        if (bot is null) return code;
        string replay = $"(--seed {seed.ToString(CultureInfo.InvariantCulture)})";
        if (failures == 0 && bot.ReachedEnding)
        {
            Console.WriteLine($"Autoplay reached an ending after {window.FrameCount} frame(s) {replay}.");
            return code;
        }
        Console.Error.WriteLine($"Autoplay reached no ending ({failures} failure(s), {window.FrameCount} frame(s)) {replay}.");
        return 1;
    }
}
