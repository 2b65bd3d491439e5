using System.Numerics;
using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// Draws the engine's draw list, bottom first: images (their sprite tinted by their colour, or a plain
/// rectangle of the colour), texts, and the buttons under the pointer or held down in their hover and
/// pressed tints, all inside the letterboxed canvas, then the keyboard focus. It only reads the game:
/// nothing it does changes the engine. A frame allocates nothing once every texture and text has been
/// made.
/// </summary>
public sealed class Renderer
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

    /// <summary>Draws the game's canvases; <paramref name="hovered"/> and <paramref name="pressed"/> are the buttons to tint.</summary>
    public void Draw(Letterbox box, Button? hovered, Button? pressed, FocusRing? focus)
    {
        m_engine.Ui.CollectDrawList(m_items);
        SceneObject? hoverObject = hovered?.SceneObject, pressObject = pressed?.SceneObject;
        // what lies outside the canvas would draw over the bars
        Raylib.BeginScissorMode((int)MathF.Round(box.X), (int)MathF.Round(box.Y), (int)MathF.Round(box.Width), (int)MathF.Round(box.Height));
        for (int i = 0; i < m_items.Count; i++)
        {
            UiDrawItem item = m_items[i];
            Color color = Palette.Of(item.Color);
            if (item.Kind == UiDrawKind.Text)
            {
                m_text.Draw(item.Source, item.Text ?? "", item.ScreenRect, item.FontSize, item.Align, item.Wrap, color);
                continue;
            }
            SceneObject owner = item.Source.SceneObject;
            if (pressObject is not null && ReferenceEquals(owner, pressObject)) color = Palette.Pressed(color);
            else if (hoverObject is not null && ReferenceEquals(owner, hoverObject)) color = Palette.Hover(color);
            DrawImage(item, color);
        }
        if (focus?.Focused is not null)
        {
            UiRect r = focus.FocusedRect;
            Palette.DrawRing(new Rectangle(r.X, r.Y, r.Width, r.Height), box.Scale);
        }
        Raylib.EndScissorMode();
        // the list holds no element past the frame, so it keeps no sprite or text alive
        m_items.Clear();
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
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, sprite.Width, sprite.Height), dst, Vector2.Zero, 0f, color);
    }
}
