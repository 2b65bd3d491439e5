using System.Globalization;

namespace Kordu.Desktop;

/// <summary>The options of the game's command line.</summary>
public sealed record CommandLine(string? ContentRoot, int? Frames, bool ShowHelp)
{
    public const string Usage =
        "Usage: Kordu.Desktop [options]\n" +
        "  --content DIR      the content folder (default: content/ beside the program or in the working folder)\n" +
        "  --window WxH       the window's size in pixels (default 1280x720)\n" +
        "  --fullscreen       start in fullscreen (F11 switches)\n" +
        "  --vsync on|off     wait for the display between frames (default on); off runs frames as fast as they come\n" +
        "  --frames N         run N frames, then exit (exit code 1 if the game failed meanwhile)\n" +
        "  --screenshot FILE  save the last frame as a PNG file when the run ends\n" +
        "  --stats FILE       write start-up time, frame times and peak memory as JSON when the run ends\n" +
        "  --headless         run without a window: N frames of 1/60 s (--frames, default 1)\n" +
        "  --help             show this text";

    /// <summary>The window's width in pixels.</summary>
    public int WindowWidth { get; init; } = 1280;

    /// <summary>The window's height in pixels.</summary>
    public int WindowHeight { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>Where the last frame is saved when the run ends; none for no screenshot.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Where the run's figures are written as JSON; none for no figures.</summary>
    public string? StatsFile { get; init; }

    /// <summary>Run the game without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Reads the arguments; a wrong option fails with a message that names it.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? content = null, screenshot = null, stats = null;
        int? frames = null;
        bool help = false, fullscreen = false, headless = false, vsync = true;
        int width = 1280, height = 720;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h":
                    help = true;
                    break;
                case "--content":
                    content = ValueOf(args, ref i, a);
                    break;
                case "--frames":
                    string text = ValueOf(args, ref i, a);
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        throw new CommandLineException($"--frames needs a whole number above 0, not '{text}'.");
                    frames = n;
                    break;
                case "--window":
                    (width, height) = WindowSize(ValueOf(args, ref i, a));
                    break;
                case "--fullscreen":
                    fullscreen = true;
                    break;
                case "--vsync":
                    string v = ValueOf(args, ref i, a);
                    vsync = v switch
                    {
                        "on" => true,
                        "off" => false,
                        _ => throw new CommandLineException($"--vsync needs 'on' or 'off', not '{v}'."),
                    };
                    break;
                case "--screenshot":
                    screenshot = FileValue(ValueOf(args, ref i, a), a);
                    break;
                case "--stats":
                    stats = FileValue(ValueOf(args, ref i, a), a);
                    break;
                case "--headless":
                    headless = true;
                    break;
                default:
                    throw new CommandLineException($"Unknown option '{a}'.");
            }
        }
        if (headless && screenshot is not null) throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless.");
        return new CommandLine(content, frames, help)
        {
            WindowWidth = width,
            WindowHeight = height,
            Fullscreen = fullscreen,
            VSync = vsync,
            ScreenshotFile = screenshot,
            StatsFile = stats,
            Headless = headless,
        };
    }

    // a window smaller than this cannot show the game's texts; larger than this no screen is
    private const int MinWindowSide = 160, MaxWindowSide = 16384;

    private static (int Width, int Height) WindowSize(string text)
    {
        int x = text.IndexOf('x');
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide)
            return (w, h);
        throw new CommandLineException($"--window needs a size WIDTHxHEIGHT of {MinWindowSide} to {MaxWindowSide} pixels a side (such as 1280x720), not '{text}'.");
    }

    private static string FileValue(string text, string option)
    {
        if (text.Length == 0 || text.EndsWith('/') || Directory.Exists(text))
            throw new CommandLineException($"{option} needs a file name, not the folder '{text}'.");
        return text;
    }

    private static string ValueOf(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CommandLineException($"{option} needs a value.");
        return args[++i];
    }
}

public sealed class CommandLineException(string message) : Exception(message);
