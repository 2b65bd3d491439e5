using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// The volume keys and the volume shown after a change: "-" (or the keypad's) softer, "=" (or the
/// keypad's) louder, a tenth a press. They work in every state of the window, over the host's overlays too.
/// The volume shows for a moment as a small box in the top-left corner of the canvas, where no button of
/// the game or of the host's overlays lies (the story panel's 暂停 has the top-right corner).
/// </summary>
public sealed class VolumeControl
{
    private const float BoxWidth = 300f, BoxHeight = 88f, Margin = 32f, TextSize = 44f;

    private readonly TextPainter m_text;
    private readonly TextLayout m_layout = new();

    public VolumeControl(TextPainter text) => m_text = text ?? throw new ArgumentNullException(nameof(text));

    /// <summary>What a key does to the volume: +1 louder, -1 softer, 0 nothing.</summary>
    public static int StepOf(KeyboardKey key) => key switch
    {
        KeyboardKey.Equal or KeyboardKey.KpAdd => 1,
        KeyboardKey.Minus or KeyboardKey.KpSubtract => -1,
        _ => 0,
    };

    /// <summary>The box's place on the canvas, for the window's letterbox.</summary>
    public static Rectangle BoxRect(Letterbox box)
    {
        System.Numerics.Vector2 p = box.ToWindow(new(Margin, Margin));
        return new Rectangle(p.X, p.Y, BoxWidth * box.Scale, BoxHeight * box.Scale);
    }

    /// <summary>Draws the volume while it is to be shown (<paramref name="now"/> in the window's seconds).</summary>
    public void Draw(PlayerSettings settings, Letterbox box, double now)
    {
        if (settings.VolumeShownUntil is not double until || now >= until) return;
        Rectangle r = BoxRect(box);
        Raylib.DrawRectangleRec(r, Palette.Box);
        Raylib.DrawRectangleLinesEx(r, MathF.Max(2f, 3f * box.Scale), Palette.BoxEdge);
        float size = TextSize * box.Scale;
        m_layout.Layout(settings.VolumeText, size, r.Width, r.Height, TextAlign.Center, false, m_text.Main, m_text.Main.Generation);
        m_text.Draw(m_layout, r.X, r.Y, size, Palette.Title);
    }
}
