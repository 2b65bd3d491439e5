using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>Colours of what the window draws itself (overlays, focus ring, error screen), and the engine's colours for the GPU.</summary>
internal static class Palette
{
    // the skin's night blue, lantern orange and watermelon green; the same as the game's own skin pictures
    public static readonly Color Backdrop = new(6, 8, 20, 190);
    public static readonly Color Box = new(28, 37, 72, 255);
    public static readonly Color BoxEdge = new(255, 228, 184, 150);
    public static readonly Color Shadow = new(0, 0, 5, 150);
    public static readonly Color Title = new(255, 244, 224, 255);
    public static readonly Color Body = new(232, 226, 214, 255);
    public static readonly Color Accent = new(255, 186, 86, 255);
    public static readonly Color Button = new(246, 160, 62, 255);
    public static readonly Color ButtonText = new(27, 27, 47, 255);
    public static readonly Color ButtonAlt = new(34, 115, 72, 255);
    public static readonly Color ButtonAltText = new(255, 244, 224, 255);
    public static readonly Color ButtonOff = new(72, 80, 104, 255);
    public static readonly Color ButtonOffText = new(176, 182, 198, 255);
    public static readonly Color Ring = new(255, 214, 74, 255);
    public static readonly Color RingShadow = new(10, 10, 20, 230);

    /// <summary>The corner radius of every panel and button, in canvas units.</summary>
    public const float Radius = 18f;

    /// <summary>The width of the light border, in canvas units.</summary>
    public const float Border = 2f;

    private const int Segments = 8;

    public static Color Of(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>The look of a button under the pointer: light colours darken, dark ones lighten, so either shows it.</summary>
    public static Color Hover(Color c)
    {
        float luminance = (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
        return luminance > 0.6f ? Scale(c, 0.85f) : Lerp(c, new Color(255, 255, 255, (int)c.A), 0.2f);
    }

    /// <summary>
    /// The second pass that lights up a dark picture under the pointer, drawn added to it: a tint can only darken a
    /// picture, which barely shows on a dark one.
    /// </summary>
    public static Color Lift(Color c) => new(c.R, c.G, c.B, (byte)(c.A * 0.35f));

    /// <summary>The look of a button held down.</summary>
    public static Color Pressed(Color c) => Scale(c, 0.7f);

    private static Color Scale(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    private static Color Lerp(Color a, Color b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), a.A);

    /// <summary>A panel of the skin: a soft shadow, the rounded fill and the thin light border, at <paramref name="scale"/> window pixels per canvas unit.</summary>
    public static void DrawPanel(Rectangle r, float scale, Color fill)
    {
        DrawShadow(r, scale);
        float roundness = Roundness(r, scale);
        Raylib.DrawRectangleRounded(r, roundness, Segments, fill);
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, Segments, MathF.Max(1f, Border * scale), BoxEdge);
    }

    /// <summary>A button of the skin: a panel whose bottom edge is a darker lip, so that it looks pressable.</summary>
    public static void DrawButton(Rectangle r, float scale, Color fill)
    {
        DrawShadow(r, scale);
        float roundness = Roundness(r, scale);
        Raylib.DrawRectangleRounded(r, roundness, Segments, Scale(fill, 0.78f));
        var face = new Rectangle(r.X, r.Y, r.Width, MathF.Max(0f, r.Height - 7f * scale));
        Raylib.DrawRectangleRounded(face, Roundness(face, scale), Segments, fill);
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, Segments, MathF.Max(1f, Border * scale), BoxEdge);
    }

    // a few widening layers, fainter outwards and a little below the shape
    private static void DrawShadow(Rectangle r, float scale)
    {
        for (int i = 3; i >= 1; i--)
        {
            float grow = 3f * i * scale;
            var s = new Rectangle(r.X - grow, r.Y - grow + 4f * scale, r.Width + 2f * grow, r.Height + 2f * grow);
            Raylib.DrawRectangleRounded(s, Roundness(s, scale), Segments, new Color(Shadow.R, Shadow.G, Shadow.B, (byte)(Shadow.A / (i + 1))));
        }
    }

    // the library's roundness is a fraction of half the shorter side; the radius stays the same on every size
    private static float Roundness(Rectangle r, float scale)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0f ? 0f : MathF.Min(1f, 2f * Radius * scale / shorter);
    }

    /// <summary>Draws the keyboard focus: a bright ring with a dark edge around a rectangle, visible on light and dark alike.</summary>
    public static void DrawRing(Rectangle r, float scale)
    {
        float gap = MathF.Max(3f, 8f * scale), width = MathF.Max(2f, 6f * scale);
        var ring = new Rectangle(r.X - gap - width, r.Y - gap - width, r.Width + 2 * (gap + width), r.Height + 2 * (gap + width));
        var shadow = new Rectangle(ring.X - 2, ring.Y - 2, ring.Width + 4, ring.Height + 4);
        Raylib.DrawRectangleLinesEx(shadow, width + 4, RingShadow);
        Raylib.DrawRectangleLinesEx(ring, width, Ring);
    }
}
