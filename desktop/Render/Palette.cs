using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>Colours of what the window draws itself (overlays, focus ring, error screen), and the engine's colours for the GPU.</summary>
internal static class Palette
{
    public static readonly Color Backdrop = new(0, 0, 0, 180);
    public static readonly Color Box = new(30, 38, 64, 255);
    public static readonly Color BoxEdge = new(242, 165, 65, 255);
    public static readonly Color Title = new(245, 240, 230, 255);
    public static readonly Color Body = new(232, 226, 214, 255);
    public static readonly Color Accent = new(242, 196, 141, 255);
    public static readonly Color Button = new(242, 165, 65, 255);
    public static readonly Color ButtonText = new(27, 27, 47, 255);
    public static readonly Color ButtonOff = new(90, 98, 117, 255);
    public static readonly Color ButtonOffText = new(170, 176, 190, 255);
    public static readonly Color Ring = new(255, 214, 74, 255);
    public static readonly Color RingShadow = new(10, 10, 20, 230);

    public static Color Of(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>The look of a button under the pointer: light colours darken, dark ones lighten, so either shows it.</summary>
    public static Color Hover(Color c)
    {
        float luminance = (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
        return luminance > 0.6f ? Scale(c, 0.85f) : Lerp(c, new Color(255, 255, 255, (int)c.A), 0.2f);
    }

    /// <summary>The look of a button held down.</summary>
    public static Color Pressed(Color c) => Scale(c, 0.7f);

    private static Color Scale(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    private static Color Lerp(Color a, Color b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), a.A);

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
