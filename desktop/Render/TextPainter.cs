using System.Runtime.CompilerServices;
using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// Draws texts: lays each out once per change (kept per text element in a weak table, so a destroyed
/// element takes its layout with it) and draws its glyphs from the atlas; a text larger than the main
/// atlas's size takes its glyphs from the large atlas where that has them.
/// </summary>
public sealed class TextPainter
{
    private readonly ConditionalWeakTable<object, TextLayout> m_layouts = new();

    public TextPainter(FontAtlas main, FontAtlas? large)
    {
        Main = main ?? throw new ArgumentNullException(nameof(main));
        Large = large;
    }

    public FontAtlas Main { get; }
    public FontAtlas? Large { get; }

    /// <summary>Lays out (if it changed) and draws a text inside a screen rectangle; <paramref name="key"/> owns the layout.</summary>
    public void Draw(object key, string text, UiRect rect, float size, TextAlign align, bool wrap, Color color)
    {
        if (text.Length == 0 || size <= 0f || color.A == 0) return;
        if (!m_layouts.TryGetValue(key, out TextLayout? layout))
        {
            layout = new TextLayout();
            m_layouts.Add(key, layout);
        }
        layout.Layout(text, size, rect.Width, rect.Height, align, wrap, Main, Main.Generation);
        Draw(layout, rect.X, rect.Y, size, color);
    }

    /// <summary>Draws a laid-out text with its rectangle's top-left corner at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void Draw(TextLayout layout, float x, float y, float size, Color color)
    {
        FontAtlas? large = Large is not null && size > Main.BakeSize * 1.25f ? Large : null;
        ReadOnlySpan<PlacedGlyph> glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            PlacedGlyph g = glyphs[i];
            // whole pixels for the pen keep small text crisp
            float gx = MathF.Round(x + g.X), gy = MathF.Round(y + g.Y);
            if (large is not null && large.Has(g.CodePoint)) large.DrawGlyph(g.CodePoint, gx, gy, size, color);
            else Main.DrawGlyph(g.CodePoint, gx, gy, size, color);
        }
    }

    /// <summary>The main atlas's size on the 1920 x 1080 canvas: the body texts' sizes (36 to 60) are drawn from it at about their own size.</summary>
    public const int MainCanvasSize = 48;

    /// <summary>The large atlas's size on the canvas, for titles.</summary>
    public const int LargeCanvasSize = 144;

    /// <summary>The bake size for a canvas size at a window scale.</summary>
    public static int BakeSizeFor(int canvasSize, float scale) => Math.Clamp((int)MathF.Round(canvasSize * scale), 12, 4 * canvasSize);

    /// <summary>
    /// Bakes the atlases again when the window's scale has moved their best size by more than a tenth
    /// (the window was resized or went fullscreen); true when it did.
    /// </summary>
    public bool Fit(float scale)
    {
        if (!(scale > 0f)) return false;
        bool changed = Refit(Main, MainCanvasSize, scale);
        if (Large is not null) changed |= Refit(Large, LargeCanvasSize, scale);
        return changed;
    }

    private static bool Refit(FontAtlas atlas, int canvasSize, float scale)
    {
        int wanted = BakeSizeFor(canvasSize, scale);
        return MathF.Abs(wanted - atlas.BakeSize) > 0.1f * atlas.BakeSize && atlas.Resize(wanted);
    }

    /// <summary>Bakes characters that texts asked for and the atlas lacked; true when the atlas changed.</summary>
    public bool BakeWanted() => Main.Rebake();
}
