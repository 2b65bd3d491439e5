namespace Kordu.Platform;

public enum LogLevel { Info, Error }

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, int Frame);

/// <summary>
/// The engine's log. Lines are always produced and always reach the subscribers; the output
/// switch decides only whether they are also shown (written to the console).
/// </summary>
public sealed class EngineLog
{
    /// <summary>Whether lines are shown. Switched off, lines are still produced.</summary>
    public bool OutputEnabled { get; set; } = true;

    /// <summary>Where shown lines go; the standard output and error streams unless replaced.</summary>
    public Action<LogLine> Output { get; set; } = static line =>
    {
        if (line.Level == LogLevel.Error) Console.Error.WriteLine(line.Text);
        else Console.Out.WriteLine(line.Text);
    };

    /// <summary>Every line, shown or not.</summary>
    public event Action<LogLine>? LineWritten;

    internal int Frame { get; set; }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    private void Write(LogLevel level, string? text)
    {
        var line = new LogLine(level, text ?? "", Frame);
        LineWritten?.Invoke(line);
        if (OutputEnabled) Output(line);
    }
}
