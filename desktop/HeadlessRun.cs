using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>Starts the engine over the content folder and steps it without a window.</summary>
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
        // the game switches its log output off; a failure that escaped must still reach a person
        engine.UnhandledError += e =>
        {
            if (!engine.Log.OutputEnabled) Console.Error.WriteLine($"Unhandled error: {e}");
        };
        int frames = options.Frames ?? 1;
        for (int i = 0; i < frames && !engine.App.QuitRequested; i++) engine.Step(1f / 60f);
        Console.WriteLine($"Engine started over '{engine.Assets.Root}' and stepped {engine.Clock.FrameCount} frame(s).");
        return 0;
    }
}
