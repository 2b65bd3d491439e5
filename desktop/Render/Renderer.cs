using System.Numerics;
using System.Runtime.CompilerServices;
using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// Draws the engine's draw list, bottom first: images (their sprite tinted by their colour, or a plain
/// rectangle of the colour), texts, and the buttons under the pointer or held down in their hover and
/// pressed tints, all inside the letterboxed canvas, then the keyboard focus. What an opaque picture over
/// the whole canvas hides (a paused panel under the one on top) is not drawn at all: on a software GPU
/// each full-window layer costs a millisecond or more. It only reads the game:
/// nothing it does changes the engine. A frame allocates nothing once every texture and text has been
/// made.
/// </summary>
public sealed class Renderer : IDisposable
{
    private readonly Engine m_engine;
    private readonly TextureCache m_textures;
    private readonly TextPainter m_text;
    private readonly List<UiDrawItem> m_items = new(256);

    public Renderer(Engine engine, TextureCache textures, TextPainter text)
    {
        m_engine = engine ?? throw new ArgumentNullException(nameof(engine));
        m_textures = textures ?? throw new ArgumentNullException(nameof(textures));
        m_text = text ?? throw new ArgumentNullException(nameof(text));
    }

    // the static layers: the elements [m_cacheFirst, m_cacheEnd) as drawn into a texture of the window's size
    private RenderTexture2D m_cache;
    private bool m_cacheValid;
    private int m_cacheFirst, m_cacheEnd, m_cacheFonts;
    // a key per element of this frame and of the last; an element whose key is unchanged looks the same
    private long[] m_keys = new long[256], m_lastKeys = new long[256];
    private int m_lastCount, m_lastChanged = -1;

    /// <summary>The interface hidden to look at the picture (H): while it is, only the picture is drawn, without the focus.</summary>
    public PictureView? View { get; set; }

    /// <summary>True when the last frame drawn began with a picture that covers the whole window, so clearing it first was not needed.</summary>
    public bool CoversWindow { get; private set; }

    /// <summary>How many elements the last frame left out because a picture above hid them.</summary>
    public int Hidden { get; private set; }

    /// <summary>How many elements the last frame took from the texture of static layers instead of drawing them.</summary>
    public int FromCache { get; private set; }

    /// <summary>
    /// Draws the game's canvases; <paramref name="hovered"/> and <paramref name="pressed"/> are the buttons to
    /// tint. With <paramref name="useCache"/> (the window's own frames, not off-screen ones), the elements at
    /// the bottom that looked the same in the last two frames are drawn once into a texture and then copied
    /// pixel for pixel each frame, which costs a software GPU far less than drawing a scaled picture; only
    /// the elements from the first one that changed up are drawn again. The window is cleared first unless a
    /// picture covers all of it.
    /// </summary>
    public void Draw(Letterbox box, Button? hovered, Button? pressed, FocusRing? focus, bool useCache = false, int windowWidth = 0, int windowHeight = 0)
    {
        m_engine.Ui.CollectDrawList(m_items);
        View?.Filter(m_items);
        int count = m_items.Count;
        int first = FirstVisible(box, windowWidth, windowHeight);
        Hidden = first;
        SceneObject? hoverObject = hovered?.SceneObject, pressObject = pressed?.SceneObject;
        int changed = count;
        if (useCache)
        {
            if (m_keys.Length < count)
            {
                m_keys = new long[count * 2];
                m_lastKeys = new long[count * 2];
                m_lastCount = 0;
            }
            for (int i = 0; i < count; i++) m_keys[i] = KeyOf(m_items[i], hoverObject, pressObject);
            changed = first;
            while (changed < count && changed < m_lastCount && m_keys[changed] == m_lastKeys[changed]) changed++;
        }

        int from = first;
        bool canvasPainted = false;
        if (useCache)
        {
            bool sameSize = m_cacheValid && m_cache.Texture.Width == windowWidth && m_cache.Texture.Height == windowHeight;
            // a new bake of the font may place glyphs anew: the copy's texts would be of the old one
            int fonts = m_text.Main.Generation + (m_text.Large?.Generation ?? 0);
            if (!(sameSize && m_cacheFirst == first && changed >= m_cacheEnd && m_cacheEnd <= count && m_cacheFonts == fonts)) m_cacheValid = false;
            // a prefix that held for two frames is worth keeping; one that changes every frame (a fade) is not
            if (!m_cacheValid && changed > first && m_lastChanged >= changed) BuildCache(box, first, changed, windowWidth, windowHeight, hoverObject, pressObject);
            if (m_cacheValid)
            {
                // the pictures in the copy are on screen: their textures stay
                for (int i = m_cacheFirst; i < m_cacheEnd; i++)
                    if (m_items[i].Sprite is Sprite shown) m_textures.Touch(shown);
                if (!CoversWindow) Raylib.ClearBackground(Color.Black);
                BlitCache(box);
                from = m_cacheEnd;
                canvasPainted = true;
            }
            (m_keys, m_lastKeys) = (m_lastKeys, m_keys);
            m_lastCount = count;
            m_lastChanged = changed;
        }
        FromCache = from - first;
        if (!canvasPainted && !(useCache && CoversWindow)) Raylib.ClearBackground(Color.Black);
        // what lies outside the canvas would draw over the bars
        Raylib.BeginScissorMode((int)MathF.Round(box.X), (int)MathF.Round(box.Y), (int)MathF.Round(box.Width), (int)MathF.Round(box.Height));
        DrawItems(from, count, hoverObject, pressObject);
        if (focus?.Focused is not null && View is not { Hidden: true })
        {
            UiRect r = focus.FocusedRect;
            Palette.DrawRing(new Rectangle(r.X, r.Y, r.Width, r.Height), box.Scale);
        }
        Raylib.EndScissorMode();
        // the list holds no element past the frame, so it keeps no sprite or text alive
        m_items.Clear();
    }

    /// <summary>Frees the texture of static layers (the window is closing).</summary>
    public void Dispose()
    {
        if (m_cache.Id != 0) Raylib.UnloadRenderTexture(m_cache);
        m_cache = default;
        m_cacheValid = false;
    }

    private void DrawItems(int from, int to, SceneObject? hoverObject, SceneObject? pressObject)
    {
        for (int i = from; i < to; i++)
        {
            UiDrawItem item = m_items[i];
            Color color = Palette.Of(item.Color);
            if (item.Kind == UiDrawKind.Text)
            {
                m_text.Draw(item.Source, item.Text ?? "", item.ScreenRect, item.FontSize, item.Align, item.Wrap, color);
                continue;
            }
            SceneObject owner = item.Source.SceneObject;
            bool lift = false;
            if (pressObject is not null && ReferenceEquals(owner, pressObject)) color = Palette.Pressed(color);
            else if (hoverObject is not null && ReferenceEquals(owner, hoverObject))
            {
                // the tint decides by the image's colour, white on a picture: a dark picture is lit up instead
                lift = item.Sprite is Sprite picture && !m_textures.Light(picture);
                if (!lift) color = Palette.Hover(color);
            }
            DrawImage(item, color);
            if (lift)
            {
                Raylib.BeginBlendMode(BlendMode.Additive);
                DrawImage(item, Palette.Lift(color));
                Raylib.EndBlendMode();
            }
        }
    }

    private void BuildCache(Letterbox box, int first, int end, int width, int height, SceneObject? hoverObject, SceneObject? pressObject)
    {
        if (m_cache.Id == 0 || m_cache.Texture.Width != width || m_cache.Texture.Height != height)
        {
            if (m_cache.Id != 0) Raylib.UnloadRenderTexture(m_cache);
            m_cache = Raylib.LoadRenderTexture(width, height);
            if (m_cache.Id == 0) return;
        }
        Raylib.BeginTextureMode(m_cache);
        Raylib.ClearBackground(Color.Black);
        DrawItems(first, end, hoverObject, pressObject);
        Raylib.EndTextureMode();
        m_cacheValid = true;
        m_cacheFonts = m_text.Main.Generation + (m_text.Large?.Generation ?? 0);
        m_cacheFirst = first;
        m_cacheEnd = end;
    }

    // pixel for pixel over the canvas, replacing what is there: blending would let the cleared black show through
    private void BlitCache(Letterbox box)
    {
        float h = m_cache.Texture.Height;
        var src = new Rectangle(box.X, h - box.Y - box.Height, box.Width, -box.Height);
        var dst = new Rectangle(box.X, box.Y, box.Width, box.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(m_cache.Texture, src, dst, Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>What decides an element's look this frame, folded into a number: equal numbers, the same pixels.</summary>
    private static long KeyOf(in UiDrawItem item, SceneObject? hoverObject, SceneObject? pressObject)
    {
        UiRect r = item.ScreenRect;
        int tint = ReferenceEquals(item.Source.SceneObject, pressObject) ? 2 : ReferenceEquals(item.Source.SceneObject, hoverObject) ? 1 : 0;
        int a = HashCode.Combine(item.Kind, r.X, r.Y, r.Width, r.Height, item.Color, tint);
        int b = HashCode.Combine(RuntimeHelpers.GetHashCode(item.Source), item.Sprite is null ? 0 : RuntimeHelpers.GetHashCode(item.Sprite),
            item.Text is null ? 0 : RuntimeHelpers.GetHashCode(item.Text), item.Text?.Length ?? 0, item.FontSize, item.Align, item.Wrap, item.PreserveAspect);
        return ((long)a << 32) | (uint)b;
    }

    /// <summary>The last element that an opaque picture over the whole canvas starts with; everything before it is hidden.</summary>
    private int FirstVisible(Letterbox box, int windowWidth, int windowHeight)
    {
        CoversWindow = false;
        for (int i = m_items.Count - 1; i >= 0; i--)
        {
            UiDrawItem item = m_items[i];
            if (item.Kind != UiDrawKind.Image || item.Color.A < 1f || item.PreserveAspect) continue;
            UiRect r = item.ScreenRect;
            // half a pixel of slack: the canvas's edges are not always whole pixels
            if (r.X > box.X + 0.5f || r.Y > box.Y + 0.5f || r.Right < box.X + box.Width - 0.5f || r.Bottom < box.Y + box.Height - 0.5f) continue;
            if (item.Sprite is Sprite s && !m_textures.Opaque(s)) continue;
            CoversWindow = r.X <= 0.5f && r.Y <= 0.5f && r.Right >= windowWidth - 0.5f && r.Bottom >= windowHeight - 0.5f;
            return i;
        }
        return 0;
    }

    private void DrawImage(in UiDrawItem item, Color color)
    {
        UiRect r = item.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        if (item.Sprite is not Sprite sprite)
        {
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), color);
            return;
        }
        Texture2D texture = m_textures.Get(sprite);
        if (texture.Id == 0) return;
        var dst = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (item.PreserveAspect)
        {
            // the whole picture inside the rectangle, centred
            float s = MathF.Min(r.Width / sprite.Width, r.Height / sprite.Height);
            float w = sprite.Width * s, h = sprite.Height * s;
            dst = new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dst, Vector2.Zero, 0f, color);
    }
}
