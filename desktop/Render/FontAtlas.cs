using System.Numerics;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// The bundled font baked at one size, near the size texts are drawn at in the window, for the
/// characters the game can show. Only the characters asked
/// for are baked (the whole font holds tens of thousands); a map from character to glyph, an array for
/// the basic plane, replaces the font library's scan over every glyph. A character the font has but the
/// atlas lacks (a text made at run time) is baked in with the next <see cref="Rebake"/>; one the font
/// lacks is drawn as a replacement box, so nothing goes missing silently. The atlas is packed by our own
/// <see cref="GlyphSheet"/>, sized from the glyphs, so every glyph asked for fits at every size.
/// </summary>
public sealed class FontAtlas : IGlyphAdvances, IDisposable
{
    /// <summary>The asset path of the bundled font.</summary>
    public const string FontPath = "Fonts/WenQuanYiMicroHei";

    // glyph boxes are this many pixels tall at size 1; glyphs sit in the middle of the taller line box
    private const float LineInset = (TextLayout.LineSpacing - 1f) * 0.5f;
    private const float BoxAdvance = 0.7f;

    private readonly byte[]? m_fileData;
    private readonly string m_fileType = ".ttf";
    private readonly FontCoverage? m_coverage;
    private readonly bool m_ownsTexture;
    private readonly HashSet<int> m_baked = new();
    private readonly HashSet<int> m_wanted = new();
    private Texture2D m_texture;
    private BakedGlyph[] m_glyphs = [];
    private int m_padding;
    private int[] m_bmp = new int[0x10000];
    private readonly Dictionary<int, int> m_beyondBmp = new();

    /// <summary>Bakes <paramref name="codePoints"/> (those the font covers) of a font file at <paramref name="bakeSize"/> pixels.</summary>
    public FontAtlas(byte[] fileData, string fileType, FontCoverage coverage, int bakeSize, IEnumerable<int> codePoints)
    {
        m_fileData = fileData;
        m_fileType = fileType;
        m_coverage = coverage;
        m_ownsTexture = true;
        foreach (int cp in codePoints)
            if (coverage.Covers(cp)) m_baked.Add(cp);
        Bake(bakeSize);
    }

    private unsafe FontAtlas(Font font)
    {
        m_texture = font.Texture;
        BakeSize = font.BaseSize;
        m_padding = font.GlyphPadding;
        // without a window the library has no font of its own: an empty atlas that draws nothing
        m_glyphs = new BakedGlyph[font.Glyphs is null || font.Recs is null ? 0 : font.GlyphCount];
        for (int i = 0; i < m_glyphs.Length; i++)
        {
            GlyphInfo g = font.Glyphs[i];
            Rectangle r = font.Recs[i];
            m_glyphs[i] = new BakedGlyph(g.Value, new GlyphBox((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height), g.OffsetX, g.OffsetY, g.AdvanceX);
        }
        BuildMap();
    }

    /// <summary>The font library's own small Latin font, for when the bundled font cannot be read.</summary>
    public static FontAtlas BuiltIn() => new(Raylib.GetFontDefault());

    /// <summary>The pixel size the glyphs are baked at.</summary>
    public int BakeSize { get; private set; }

    /// <summary>Bumped by every bake: a text laid out with older advances must be laid out again.</summary>
    public int Generation { get; private set; }

    /// <summary>How many glyphs the atlas holds.</summary>
    public int GlyphCount => m_glyphs.Length;

    /// <summary>The atlas texture's size in pixels.</summary>
    public (int Width, int Height) TextureSize => (m_texture.Width, m_texture.Height);

    /// <summary>The baked glyphs, in the order of their characters.</summary>
    public IReadOnlyList<BakedGlyph> Glyphs => m_glyphs;

    /// <summary>True when characters wait for <see cref="Rebake"/>.</summary>
    public bool HasWanted => m_wanted.Count > 0;

    public bool Has(int codePoint) => IndexOf(codePoint) >= 0;

    public float AdvanceOf(int codePoint)
    {
        int i = IndexOf(codePoint);
        if (i >= 0)
        {
            BakedGlyph g = m_glyphs[i];
            float advance = g.AdvanceX != 0 ? g.AdvanceX : g.Box.Width;
            return advance / (float)BakeSize;
        }
        if (codePoint is ' ' or '\t') return 0.3f;
        if (!Bakeable(codePoint)) return BoxAdvance;
        // until it is baked: the width it will most likely have
        m_wanted.Add(codePoint);
        return TextLayout.IsCjk(codePoint) ? 1f : 0.55f;
    }

    /// <summary>Draws a character whose line box has its top-left corner at (<paramref name="x"/>, <paramref name="y"/>); false when the atlas has no glyph for it.</summary>
    public bool DrawGlyph(int codePoint, float x, float y, float size, Color tint)
    {
        int i = IndexOf(codePoint);
        if (i < 0)
        {
            if (!Bakeable(codePoint)) DrawBox(x, y, size, tint);
            else m_wanted.Add(codePoint);
            return false;
        }
        BakedGlyph g = m_glyphs[i];
        GlyphBox rec = g.Box;
        if (rec.Width <= 0 || rec.Height <= 0) return true;
        float scale = size / BakeSize;
        float pad = m_padding;
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + LineInset * size + (g.OffsetY - pad) * scale,
            (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
        Raylib.DrawTexturePro(m_texture, src, dst, Vector2.Zero, 0f, tint);
        return true;
    }

    /// <summary>Bakes the atlas again with the characters that texts asked for since; true when it did.</summary>
    public bool Rebake()
    {
        if (m_wanted.Count == 0 || m_fileData is null) return false;
        foreach (int cp in m_wanted) m_baked.Add(cp);
        m_wanted.Clear();
        Bake(BakeSize);
        return true;
    }

    /// <summary>Bakes the same characters again at <paramref name="bakeSize"/> pixels (the window's scale changed); false when nothing changed.</summary>
    public bool Resize(int bakeSize)
    {
        if (bakeSize == BakeSize || m_fileData is null) return false;
        foreach (int cp in m_wanted) m_baked.Add(cp);
        m_wanted.Clear();
        Bake(bakeSize);
        return true;
    }

    public void Dispose()
    {
        if (m_ownsTexture && m_texture.Id != 0) Raylib.UnloadTexture(m_texture);
        m_texture = default;
        m_glyphs = [];
    }

    // a character the font itself lacks: the box tells the reader that something is there
    private static void DrawBox(float x, float y, float size, Color tint)
    {
        float t = MathF.Max(1f, size * 0.06f);
        var box = new Rectangle(x + size * 0.1f, y + LineInset * size + size * 0.1f, size * 0.5f, size * 0.8f);
        Raylib.DrawRectangleLinesEx(box, t, tint);
    }

    // a character baked once without a glyph coming of it is not asked for again: it would be baked every frame
    private bool Bakeable(int codePoint) =>
        m_coverage is not null && m_fileData is not null && m_coverage.Covers(codePoint) && !m_baked.Contains(codePoint);

    private int IndexOf(int codePoint)
    {
        if ((uint)codePoint < 0x10000u) return m_bmp[codePoint] - 1;
        return m_beyondBmp.TryGetValue(codePoint, out int i) ? i : -1;
    }

    // a bake that fails leaves the atlas as it was, at its old size
    private unsafe void Bake(int bakeSize)
    {
        if (m_baked.Count == 0)
        {
            // none of the characters asked for is in the font: an atlas that draws their boxes
            if (m_texture.Id != 0) Raylib.UnloadTexture(m_texture);
            m_texture = default;
            m_glyphs = [];
            BakeSize = bakeSize;
            BuildMap();
            Generation++;
            return;
        }
        GlyphSheet sheet = GlyphSheet.Bake(m_fileData!, bakeSize, m_baked.Order().ToArray());
        Texture2D texture;
        fixed (byte* pixels = sheet.Pixels)
        {
            var image = new Image { Data = pixels, Width = sheet.Width, Height = sheet.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
            throw new InvalidOperationException($"{FontPath}{m_fileType}: the font's atlas of {sheet.Width} x {sheet.Height} pixels could not be made at {bakeSize} px.");
        // baked near the size it is drawn at (the window's scale), bilinear filtering is enough: no mipmaps,
        // whose first generation costs a software GPU a sixth of a second
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // the old atlas goes only once the new one is there
        if (m_texture.Id != 0) Raylib.UnloadTexture(m_texture);
        m_texture = texture;
        m_glyphs = sheet.Glyphs.ToArray();
        m_padding = GlyphSheet.Padding;
        BakeSize = bakeSize;
        BuildMap();
        Generation++;
    }

    private void BuildMap()
    {
        Array.Clear(m_bmp);
        m_beyondBmp.Clear();
        for (int i = 0; i < m_glyphs.Length; i++)
        {
            int cp = m_glyphs[i].CodePoint;
            // stored one up, so that the cleared array means "none"
            if ((uint)cp < 0x10000u) m_bmp[cp] = i + 1;
            else m_beyondBmp[cp] = i;
        }
    }
}
