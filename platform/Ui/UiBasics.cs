using System.Buffers;
using System.Globalization;

namespace Kordu.Platform;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    private static readonly SearchValues<char> s_hexDigits = SearchValues.Create("0123456789abcdefABCDEF");

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Reads "#RRGGBB" or "#RRGGBBAA" (hexadecimal digits only), or three or four numbers from 0 to 1
    /// separated by commas (alpha 1 when left out). NaN and infinities are refused.
    /// </summary>
    public static bool TryParse(string text, out Rgba color)
    {
        color = default;
        string s = text.Trim();
        if (s.StartsWith('#'))
        {
            ReadOnlySpan<char> hex = s.AsSpan(1);
            // digits only: the parser's own styles would also take spaces inside the colour
            if ((hex.Length != 6 && hex.Length != 8) || hex.ContainsAnyExcept(s_hexDigits)) return false;
            uint v = uint.Parse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        int commas = s.AsSpan().Count(',');
        if (commas is not (2 or 3)) return false;
        string[] parts = s.Split(',');
        var f = new float[4] { 0, 0, 0, 1 };
        for (int i = 0; i < parts.Length; i++)
        {
            // written so that NaN, which fails every comparison, is refused too
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out f[i]) || !(f[i] >= 0f && f[i] <= 1f))
                return false;
        }
        color = new Rgba(f[0], f[1], f[2], f[3]);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"#{To8(R):X2}{To8(G):X2}{To8(B):X2}{To8(A):X2}");

    private static int To8(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>Where a text sits inside its rectangle.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Keys the game reacts to.</summary>
public enum Key { Escape, Enter, Space, Backspace, Up, Down, Left, Right, F12, PageUp, PageDown, H }
