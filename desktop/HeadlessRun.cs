using Kordu.Business;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>Starts the game over the content folder and steps it without a window.</summary>
public static class HeadlessRun
{
    public static int Run(CommandLine options)
    {
        string content = options.ContentRoot ?? AppPaths.DefaultContentRoot();
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"The content folder '{content}' does not exist.");
            return 1;
        }
        using var engine = new Engine(new EngineOptions { ContentRoot = content });
        int failures = 0;
        // the game switches its log output off; a failure that escaped must still reach a person
        engine.UnhandledError += e =>
        {
            failures++;
            if (!engine.Log.OutputEnabled) Console.Error.WriteLine($"Unhandled error: {e}");
        };
        GameScenes.Start(engine);
        int frames = options.Frames ?? 1;
        for (int i = 0; i < frames && !engine.App.QuitRequested; i++) engine.Step(1f / 60f);
        if (failures > 0)
        {
            Console.Error.WriteLine($"The game stopped working: {failures} failure(s) in {engine.Clock.FrameCount} frame(s), written above.");
            return 1;
        }
        Console.WriteLine($"The game ran {engine.Clock.FrameCount} frame(s) over '{engine.Assets.Root}' without a window.");
        return 0;
    }
}
