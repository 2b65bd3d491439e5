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
// without a display the window library crashes the process: say so before any window call
if (NoDisplay.Check() is string noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return NoDisplay.ExitCode;
}
NativeHeap.Settle();
if (options.Maze is not null) return MazeViewer.Run(options);
return WindowRun.Run(options);
