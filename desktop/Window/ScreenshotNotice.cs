using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// What became of a screenshot, shown for a moment in a box at the bottom of the canvas: the file's name
/// once it is saved, or why it could not be.
/// </summary>
public sealed class ScreenshotNotice
{
    /// <summary>How long the notice stays, in seconds.</summary>
    public const double ShownSeconds = 3.0;

    public const string SavedPrefix = "截图已保存：";
    public const string FailedPrefix = "截图未能保存：";

    private const float BoxWidth = 1400f, BoxHeight = 130f, Margin = 40f, TextSize = 40f, Inset = 24f;

    private readonly TextPainter m_text;
    private readonly TextLayout m_layout = new();

    public ScreenshotNotice(TextPainter text) => m_text = text ?? throw new ArgumentNullException(nameof(text));

    /// <summary>The text shown, or none.</summary>
    public string? Text { get; private set; }

    /// <summary>True when the text says the screenshot failed.</summary>
    public bool Failed { get; private set; }

    /// <summary>Until when, in the window's seconds, the notice shows.</summary>
    public double ShownUntil { get; private set; }

    public void Saved(string file, double now) => Show(SavedPrefix + Path.GetFileName(file), failed: false, now);

    public void NotSaved(string reason, double now) => Show(FailedPrefix + reason, failed: true, now);

    private void Show(string text, bool failed, double now)
    {
        Text = text;
        Failed = failed;
        ShownUntil = now + ShownSeconds;
    }

    /// <summary>The box's place on the canvas, for the window's letterbox.</summary>
    public static Rectangle BoxRect(Letterbox box)
    {
        System.Numerics.Vector2 p = box.ToWindow(new((Letterbox.ReferenceWidth - BoxWidth) / 2f, Letterbox.ReferenceHeight - Margin - BoxHeight));
        return new Rectangle(p.X, p.Y, BoxWidth * box.Scale, BoxHeight * box.Scale);
    }

    /// <summary>Draws the notice while it is to be shown (<paramref name="now"/> in the window's seconds).</summary>
    public void Draw(Letterbox box, double now)
    {
        if (Text is null || now >= ShownUntil) return;
        Rectangle r = BoxRect(box);
        Raylib.DrawRectangleRec(r, Palette.Box);
        Raylib.DrawRectangleLinesEx(r, MathF.Max(2f, 3f * box.Scale), Failed ? Palette.Accent : Palette.BoxEdge);
        float size = TextSize * box.Scale, inset = Inset * box.Scale;
        m_layout.Layout(Text, size, r.Width - 2 * inset, r.Height - 2 * inset, TextAlign.Center, true, m_text.Main, m_text.Main.Generation);
        m_text.Draw(m_layout, r.X + inset, r.Y + inset, size, Palette.Title);
    }
}
