/*
 * Paints a full-window error page from a fixed heading, the message given at construction and a
 * footer; each Draw call works out positions from the window size passed in and sends the texts
 * through Put, which lays out, then draws.
 */
using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>The plain screen shown instead of the game when it cannot go on: what went wrong, wrapped to the window.</summary>
public sealed class ErrorScreen
{
    private const string Heading = "The game cannot go on";
    private const string Footer = "The error is also written to standard error. Close the window to quit.";

    private readonly TextPainter m_text;
    private readonly TextLayout m_heading = new(), m_message = new(), m_footer = new();

    public ErrorScreen(TextPainter text, string message)
    {
        m_text = text ?? throw new ArgumentNullException(nameof(text));
        Message = message ?? throw new ArgumentNullException(nameof(message));
    }

    public string Message { get; }

    public void Draw(int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(24, 16, 20, 255));
        // Scale against a 1280x720 design, set by the tighter side and at least half: 1920x1080
        // gives 1.5, while 640x300 gives 0.42, raised to 0.5.
        float unit = MathF.Max(0.5f, MathF.Min(width / 1280f, height / 720f));
        float margin = 48f * unit, inner = width - 2f * margin;
        Raylib.DrawRectangle((int)margin, (int)(margin + 58f * unit), (int)inner, (int)MathF.Max(2f, 3f * unit), new Color(242, 165, 65, 255));
        Put(m_heading, Heading, margin, margin, inner, 36f * unit, new Color(255, 214, 120, 255));
        Put(m_message, Message, margin, margin + 90f * unit, inner, 24f * unit, new Color(245, 240, 230, 255));
        // Placed up from the bottom edge: at 1280x720 it starts at 720 - 48 - 30 = 642.
        Put(m_footer, Footer, margin, height - margin - 30f * unit, inner, 20f * unit, new Color(190, 180, 170, 255));
    }

    private void Put(TextLayout layout, string text, float x, float y, float width, float size, Color color)
    {
        // The generation goes along because a rebake can change the advances that wrapping rests
        // on.
        layout.Layout(text, size, width, 0f, TextAlign.TopLeft, true, m_text.Main, m_text.Main.Generation);
        m_text.Draw(layout, x, y, size, color);
    }
}
