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

    private bool m_inSubscriber;

    private void Write(LogLevel level, string? text)
    {
        var line = new LogLine(level, text ?? "", Frame);
        Action<LogLine>? subscribers = LineWritten;
        if (subscribers is not null)
        {
            foreach (Action<LogLine> subscriber in Delegate.EnumerateInvocationList(subscribers)) Tell(subscriber, line);
        }
        if (OutputEnabled) Output(line);
    }

    // a failing subscriber is reported once on the log's own output and does not stop the line
    private void Tell(Action<LogLine> subscriber, LogLine line)
    {
        try
        {
            subscriber(line);
        }
        catch (Exception e) when (!m_inSubscriber)
        {
            m_inSubscriber = true;
            try
            {
                Write(LogLevel.Error, $"A subscriber of the log failed on a line: {e}");
            }
            finally
            {
                m_inSubscriber = false;
            }
        }
        catch (Exception)
        {
            // it failed again on its own report: nothing more can be said through the log
        }
    }
}
