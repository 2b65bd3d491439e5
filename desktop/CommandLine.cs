using System.Globalization;

namespace Kordu.Desktop;

/// <summary>The options of the game's command line.</summary>
public sealed record CommandLine(string? ContentRoot, int? Frames, bool ShowHelp)
{
    public const string Usage =
        "Usage: Kordu.Desktop [options]\n" +
        "  --content DIR   the content folder (default: content/ beside the program or in the working folder)\n" +
        "  --frames N      step N frames of 1/60 s without a window, then exit\n" +
        "  --help          show this text";

    /// <summary>Reads the arguments; a wrong option fails with a message that names it.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? content = null;
        int? frames = null;
        bool help = false;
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
                default:
                    throw new CommandLineException($"Unknown option '{a}'.");
            }
        }
        return new CommandLine(content, frames, help);
    }

    private static string ValueOf(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CommandLineException($"{option} needs a value.");
        return args[++i];
    }
}

public sealed class CommandLineException(string message) : Exception(message);
