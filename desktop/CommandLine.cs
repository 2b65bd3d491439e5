/*
 * Turns the program's arguments into one immutable record of settings, starting from the defaults
 * on its properties and swapping in an altered copy for each option read. Parse walks the list
 * once, and small helpers fetch and check each option's value; those that may take the following
 * argument share the loop's index by reference, so the loop steps over what they took. A single
 * value is checked as it is read, while options that exclude each other are compared after the
 * loop, so their order does not matter. Text that breaks a rule ends parsing with a
 * CommandLineException at the first problem found.
 */
using System.Globalization;

namespace Kordu.Desktop;

/// <summary>How the desktop host answers a request for a rewarded advertisement.</summary>
public enum RewardMode
{
    /// <summary>A full-window advertisement with a countdown; the player closes it ("Reward") or skips it.</summary>
    Ask,

    /// <summary>"Reward" at once, nothing shown.</summary>
    Auto,

    /// <summary>"fail: no fill" at once, nothing shown.</summary>
    Fail,
}

/// <summary>The options of the game's command line.</summary>
public sealed record CommandLine
{
    /// <summary>The narrowest and lowest window that opens, in pixels.</summary>
    public const int MinWindowSide = 100;

    /// <summary>The widest and highest window that opens, in pixels.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>The ad platforms a host can serve, as the host names them.</summary>
    public static IReadOnlyList<string> AdPlatforms { get; } = ["VIVO", "MI", "OPPO"];

    /// <summary>
    /// The defaults, accepted words and limits in this text are typed by hand, so a change to a
    /// property's initial value or to a check in a helper has to be repeated here.
    /// </summary>
    public const string Usage =
        "Usage: Kordu.Desktop [options]\n" +
        "  --ad-platform VIVO|MI|OPPO  the ad platform the simulated host serves (default VIVO)\n" +
        "  --ad-reward ask|auto|fail   a rewarded advertisement: shown with a 5 s countdown, then Close or\n" +
        "                              Skip (ask, the default); granted at once (auto); refused at once (fail)\n" +
        "  --window WxH                the window's size in pixels for this run, not fullscreen unless\n" +
        "                              --fullscreen is given too (default: the saved size, first 1280x720)\n" +
        "  --fullscreen                start in fullscreen for this run (F11 switches; default: as saved)\n" +
        "  --vsync [on|off]            wait for the display's refresh between frames (default on; off runs\n" +
        "                              frames as fast as they come)\n" +
        "  --seed N                    seed of the game's random draws and of the autoplay\n" +
        "  --content DIR               the content folder (default: content/ beside the program or in the\n" +
        "                              working folder)\n" +
        "  --log                       show the game's log lines on standard output, also after the game\n" +
        "                              switched its log output off\n" +
        "  --frames N                  run N frames, then exit (with --autoplay: the most frames the bot gets)\n" +
        "  --screenshot FILE.png       save the last frame drawn to FILE.png\n" +
        "  --autoplay                  a bot plays until it reaches an ending (exit code 0), an error or the\n" +
        "                              end of its frames (exit code 1)\n" +
        "  --headless                  no window: the game runs in frames of 1/60 s\n" +
        "  --stats FILE                write the run's frame times and peak memory to FILE as JSON at exit\n" +
        "  --maze WxH                  open the maze viewer on a maze of W by H cells (odd, 5 to 251; with --seed N):\n" +
        "                              drag to orbit, wheel to zoom, Esc to exit\n" +
        "  --help, -h                  show this text\n" +
        "A wrong option or value ends the program with exit code 2; no display (and no --headless) too.";

    /// <summary>"VIVO", "MI" or "OPPO": the host's static field "platformName".</summary>
    public string AdPlatform { get; init; } = "VIVO";

    public RewardMode AdReward { get; init; } = RewardMode.Ask;

    /// <summary>
    /// Holds the default even when no size was asked for; WindowSizeGiven tells a typed 1280x720
    /// from an untouched one.
    /// </summary>
    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>True when --window gave the size: it wins over the saved settings for this run.</summary>
    public bool WindowSizeGiven { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>
    /// True both when the option is absent and when it is given alone, so the record does not show
    /// whether the player chose it.
    /// </summary>
    public bool VSync { get; init; } = true;

    /// <summary>The seed of the random draws; none lets each run draw differently.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Null when not given. Parsing checks only the form of the name, not whether the folder
    /// exists.
    /// </summary>
    public string? ContentRoot { get; init; }

    /// <summary>Mirror every log line to standard output, whatever the game's log switch says.</summary>
    public bool Log { get; init; }

    /// <summary>
    /// Null when not given; a count that came through Parse is at least 1.
    /// </summary>
    public int? Frames { get; init; }

    public string? ScreenshotFile { get; init; }

    public bool AutoPlay { get; init; }

    public bool Headless { get; init; }

    public string? StatsFile { get; init; }

    /// <summary>The maze viewer's grid (columns, rows); none runs the game.</summary>
    public Kordu.Platform.Int2? Maze { get; init; }

    /// <summary>
    /// Does not cut parsing short: a wrong option beside --help still fails.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>
    /// Reads the arguments (<c>--name value</c> or <c>--name=value</c>); a wrong option, a wrong or missing
    /// value, an option given twice or options that cannot go together fail with a message that names them.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var c = new CommandLine();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            // A null entry becomes empty text, which the dash check below then rejects as an
            // unexpected argument.
            string arg = args[i] ?? "";
            string name = arg;
            // Null means that no '=' was written, while empty text means that nothing followed it;
            // the helpers treat the two differently.
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Only the first '=' splits, so "--content=a=b" gives the name "--content" and the
            // value "a=b". An '=' right after the dashes leaves no name, so "--=x" stays whole and
            // ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // Done before the duplicate check, so "-h --help" counts as the same option given
            // twice.
            if (name == "-h") name = "--help";
            if (!name.StartsWith('-'))
                throw new CommandLineException($"Unexpected argument '{arg}': options start with '--' (see --help).");
            if (!seen.Add(name))
                throw new CommandLineException($"{name} is given more than once.");
            // Names match by exact case. For "--seed 7 --log", Value moves i from 0 to 1 to take
            // the 7, and the loop's own step then lands on "--log" at 2.
            c = name switch
            {
                "--help" => c with { ShowHelp = Flag(name, inline) },
                "--fullscreen" => c with { Fullscreen = Flag(name, inline) },
                "--vsync" => c with { VSync = OnOff(args, ref i, name, inline) },
                "--log" => c with { Log = Flag(name, inline) },
                "--autoplay" => c with { AutoPlay = Flag(name, inline) },
                "--headless" => c with { Headless = Flag(name, inline) },
                "--ad-platform" => c with { AdPlatform = Platform(Value(args, ref i, name, inline)) },
                "--ad-reward" => c with { AdReward = Reward(Value(args, ref i, name, inline)) },
                "--window" => WithWindow(c, Value(args, ref i, name, inline)),
                "--seed" => c with { Seed = ParseSeed(Value(args, ref i, name, inline)) },
                "--content" => c with { ContentRoot = Path(Value(args, ref i, name, inline), name) },
                "--frames" => c with { Frames = ParseFrames(Value(args, ref i, name, inline)) },
                "--screenshot" => c with { ScreenshotFile = ParseScreenshot(Value(args, ref i, name, inline)) },
                "--stats" => c with { StatsFile = Path(Value(args, ref i, name, inline), name) },
                "--maze" => c with { Maze = ParseMaze(Value(args, ref i, name, inline)) },
                _ => throw new CommandLineException($"Unknown option '{name}' (see --help)."),
            };
        }
        // Waits until all arguments are read, since either option may come first.
        if (c.Headless && c.ScreenshotFile is not null)
            throw new CommandLineException("--screenshot needs a window: it cannot go with --headless.");
        // With several conflicting options the message names just one, trying --headless, then
        // --autoplay, then --stats.
        if (c.Maze is not null && (c.Headless || c.AutoPlay || c.StatsFile is not null))
            throw new CommandLineException($"--maze opens the maze viewer in a window: it cannot go with {(c.Headless ? "--headless" : c.AutoPlay ? "--autoplay" : "--stats")}.");
        return c;
    }

    // "--vsync" alone is on; "--vsync on|off" (or "--vsync=off") says which
    private static bool OnOff(IReadOnlyList<string> args, ref int i, string name, string? inline)
    {
        string? text = inline;
        // The next argument is taken unless it starts with "--", so in "--vsync --log" the value
        // stays null and means on, while "--vsync fast" takes "fast" and is refused below.
        if (text is null && i + 1 < args.Count && args[i + 1] is string next && !next.StartsWith("--", StringComparison.Ordinal))
            text = args[++i];
        return text?.ToLowerInvariant() switch
        {
            null or "on" => true,
            "off" => false,
            _ => throw new CommandLineException($"{name} is on or off, not '{text}'."),
        };
    }

    /// <summary>
    /// Does not look at the next argument: in "--log on" the word "on" goes back to the loop and
    /// fails there as an unexpected argument.
    /// </summary>
    private static bool Flag(string name, string? inline) =>
        inline is null ? true : throw new CommandLineException($"{name} takes no value, not '{inline}'.");

    private static string Value(IReadOnlyList<string> args, ref int i, string option, string? inline)
    {
        if (inline is not null)
            return inline.Length > 0 ? inline : throw new CommandLineException($"{option} needs a value.");
        // A single leading dash is let through so that "--seed -5" works. A value that itself
        // begins with "--" has to be written with '=', as in "--content=--dir".
        if (i + 1 >= args.Count || args[i + 1] is null || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CommandLineException($"{option} needs a value.");
        return args[++i];
    }

    private static string Platform(string text)
    {
        // Case is ignored but the list's own spelling is returned, so "vivo" is stored as "VIVO"
        // and later comparisons can be exact.
        foreach (string p in AdPlatforms)
            if (string.Equals(p, text, StringComparison.OrdinalIgnoreCase)) return p;
        throw new CommandLineException($"--ad-platform is one of VIVO, MI or OPPO, not '{text}'.");
    }

    private static RewardMode Reward(string text) => text.ToLowerInvariant() switch
    {
        "ask" => RewardMode.Ask,
        "auto" => RewardMode.Auto,
        "fail" => RewardMode.Fail,
        _ => throw new CommandLineException($"--ad-reward is one of ask, auto or fail, not '{text}'."),
    };

    private static CommandLine WithWindow(CommandLine c, string text)
    {
        int x = text.IndexOfAny(['x', 'X']);
        // For "1280x720" the mark is at 4, giving 1280 and 720. Testing x first keeps a missing
        // mark (-1) away from the slice, which would throw; "x720", "1280x" and "1x2x3" fail too.
        if (x <= 0 || !TryWhole(text[..x], out int w) || !TryWhole(text[(x + 1)..], out int h))
            throw new CommandLineException($"--window is a size WIDTHxHEIGHT such as 1280x720, not '{text}'.");
        // Both limits are included: 100 and 16384 pass, 99 and 16385 do not.
        if (w is < MinWindowSide or > MaxWindowSide || h is < MinWindowSide or > MaxWindowSide)
            throw new CommandLineException($"--window: each side is from {MinWindowSide} to {MaxWindowSide} pixels, not '{text}'.");
        return c with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
    }

    private static Kordu.Platform.Int2 ParseMaze(string text)
    {
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || !TryWhole(text[..x], out int w) || !TryWhole(text[(x + 1)..], out int h))
            throw new CommandLineException($"--maze is a size WIDTHxHEIGHT in cells such as 21x21, not '{text}'.");
        // The maze scene owns the size rules: it returns the reason a size is refused, or null
        // when it has none.
        if (MazeScene.SizeProblem(w, h) is string problem) throw new CommandLineException($"--maze: {problem}.");
        return new Kordu.Platform.Int2(w, h);
    }

    /// <summary>
    /// A leading sign is allowed here, unlike in TryWhole, and the invariant culture makes a seed
    /// read alike on every machine. A number beyond the int range is refused, not wrapped.
    /// </summary>
    private static int ParseSeed(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)
            ? seed
            : throw new CommandLineException($"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not '{text}'.");

    private static int ParseFrames(string text) =>
        TryWhole(text, out int n) && n > 0 ? n : throw new CommandLineException($"--frames needs a whole number above 0, not '{text}'.");

    private static string ParseScreenshot(string text)
    {
        // Called for its check alone; it returns the same text, so the result is dropped.
        Path(text, "--screenshot");
        if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new CommandLineException($"--screenshot saves a PNG file: the name ends in .png, not '{text}'.");
        return text;
    }

    private static string Path(string text, string option)
    {
        // The full name System.IO.Path is needed because this method hides the class. The set of
        // forbidden characters depends on the operating system, so a name refused on one may pass
        // on another.
        if (string.IsNullOrWhiteSpace(text) || text.IndexOfAny(System.IO.Path.GetInvalidPathChars()) >= 0)
            throw new CommandLineException($"{option} needs a file or folder name, not '{text}'.");
        return text;
    }

    // digits only: no sign, no spaces, no thousands separators
    private static bool TryWhole(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}

/// <summary>A wrong command line; the message says what is wrong.</summary>
public sealed class CommandLineException(string message) : Exception(message);
