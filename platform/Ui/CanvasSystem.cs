using System.Numerics;

namespace Kordu.Platform;

public enum UiDrawKind { Image, Text }

/// <summary>One element to draw, in screen pixels, with the alpha of its groups already applied.</summary>
public readonly record struct UiDrawItem(
    UiDrawKind Kind,
    UiRect ScreenRect,
    Rgba Color,
    Sprite? Sprite,
    bool PreserveAspect,
    string? Text,
    float FontSize,
    TextAlign Align,
    bool Wrap,
    Graphic Source);

/// <summary>
/// The 2D UI of one engine: the drawn canvases, the draw list in drawing order, and the hit test that
/// routes the pointer. Elements are drawn canvas by canvas (by sort order, then by age), inside a
/// canvas a node before its children and children in their order, so later means on top. The hit test
/// walks the same order and the topmost drawn element that takes the pointer wins.
/// </summary>
public sealed class CanvasSystem
{
    private readonly Engine m_engine;
    private readonly List<Canvas> m_canvases = new(8);
    private int m_nextOrder;

    // scratch state of one walk, so a walk allocates nothing
    private List<UiDrawItem>? m_drawInto;
    private Vector2 m_hitPoint;
    private Graphic? m_hit;
    private bool m_hitInteractable;

    internal CanvasSystem(Engine engine) => m_engine = engine;

    /// <summary>Something that decides where elements are, or whether they are there, has changed.</summary>
    internal void InvalidateLayout() { }

    /// <summary>The drawn canvases, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => m_canvases;

    internal void Register(Canvas canvas)
    {
        if (canvas.m_registered) return;
        canvas.m_registered = true;
        canvas.m_order = m_nextOrder++;
        m_canvases.Add(canvas);
        Resort();
    }

    internal void Unregister(Canvas canvas)
    {
        if (!canvas.m_registered) return;
        canvas.m_registered = false;
        m_canvases.Remove(canvas);
    }

    internal void Resort() => m_canvases.Sort(static (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.m_order.CompareTo(b.m_order));

    /// <summary>Fills <paramref name="into"/> (cleared first) with what to draw this frame, bottom first.</summary>
    public void CollectDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        m_drawInto = into;
        try
        {
            for (int i = 0; i < m_canvases.Count; i++)
            {
                Canvas c = m_canvases[i];
                if (!c.IsDrawn || !c.IsRootCanvas || c.IsDestroyed) continue;
                Walk(c, c.Node, c.ReferenceRect, 1f, true, true, c.ScaleFactor, c.ScreenOffset);
            }
        }
        finally
        {
            m_drawInto = null;
        }
    }

    /// <summary>
    /// The topmost drawn element under a screen point that takes the pointer, and whether every group
    /// above it lets it be used. None when the pointer falls through everything.
    /// </summary>
    public Graphic? HitTest(Vector2 screenPoint, out bool interactable)
    {
        m_hit = null;
        m_hitInteractable = false;
        m_hitPoint = screenPoint;
        for (int i = 0; i < m_canvases.Count; i++)
        {
            Canvas c = m_canvases[i];
            if (!c.IsDrawn || !c.IsRootCanvas || c.IsDestroyed) continue;
            Walk(c, c.Node, c.ReferenceRect, 1f, true, true, c.ScaleFactor, c.ScreenOffset);
        }
        interactable = m_hitInteractable;
        Graphic? hit = m_hit;
        m_hit = null;
        return hit;
    }

    /// <summary>The screen point at the centre of a rectangular node, for clicking it.</summary>
    public Vector2 ScreenCenterOf(RectNode rect)
    {
        Canvas canvas = CanvasOf(rect) ?? throw new InvalidOperationException($"'{rect.Path}' is not under a canvas.");
        UiRect r = rect.Rect;
        float s = canvas.ScaleFactor;
        Vector2 o = canvas.ScreenOffset;
        return new Vector2(o.X + (r.X + r.Width * 0.5f) * s, o.Y + (r.Y + r.Height * 0.5f) * s);
    }

    /// <summary>The root canvas that draws a node, or none.</summary>
    public static Canvas? CanvasOf(Node node)
    {
        Canvas? found = null;
        for (Node? n = node; n is not null; n = n.Parent)
            if (n.SceneObject.Get<Canvas>() is Canvas c) found = c;
        return found;
    }

    private void Walk(Canvas canvas, Node node, UiRect parentRect, float alpha, bool interactable, bool blocks, float scale, Vector2 offset)
    {
        SceneObject obj = node.SceneObject;
        if (!obj.ActiveSelf) return;
        UiRect rect = node == canvas.Node ? canvas.ReferenceRect
            : node is RectNode rn ? rn.Within(parentRect) : parentRect;

        List<Component> comps = obj.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is PanelGroup g && g.Enabled)
            {
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksInput;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic graphic || !graphic.Enabled) continue;
            float a = alpha * graphic.Color.A;
            if (a <= 0f) continue;
            if (m_drawInto is not null)
            {
                var screen = new UiRect(offset.X + rect.X * scale, offset.Y + rect.Y * scale, rect.Width * scale, rect.Height * scale);
                Rgba color = graphic.Color.WithAlpha(a);
                m_drawInto.Add(graphic is UiImage img
                    ? new UiDrawItem(UiDrawKind.Image, screen, color, img.Sprite, img.PreserveAspect, null, 0, TextAlign.TopLeft, false, graphic)
                    : new UiDrawItem(UiDrawKind.Text, screen, color, null, false, ((UiText)graphic).Value, ((UiText)graphic).FontSize * scale,
                        ((UiText)graphic).Align, ((UiText)graphic).Wrap, graphic));
            }
            else if (graphic.TakesPointer && blocks)
            {
                var local = new Vector2((m_hitPoint.X - offset.X) / scale, (m_hitPoint.Y - offset.Y) / scale);
                if (rect.Contains(local))
                {
                    m_hit = graphic;
                    m_hitInteractable = interactable;
                }
            }
        }
        List<Node> children = node.m_children;
        for (int i = 0; i < children.Count; i++)
            Walk(canvas, children[i], rect, alpha, interactable, blocks, scale, offset);
    }
}
