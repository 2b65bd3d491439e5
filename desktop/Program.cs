using Kordu.Desktop;
using Kordu.Platform;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (CommandLineException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.Headless) return HeadlessRun.Run(options);

string content = options.ContentRoot ?? AppPaths.DefaultContentRoot();
if (!Directory.Exists(content))
{
    Console.Error.WriteLine($"The content folder '{content}' does not exist.");
    return 1;
}
using var window = new GameWindow(new WindowSettings
{
    ContentRoot = content,
    Width = options.WindowWidth,
    Height = options.WindowHeight,
    Fullscreen = options.Fullscreen,
    VSync = options.VSync,
    Frames = options.Frames,
    ScreenshotFile = options.ScreenshotFile,
    StatsFile = options.StatsFile,
});
try
{
    window.Open();
}
catch (NoDisplayException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
return window.Run();
