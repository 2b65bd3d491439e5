using System.Numerics;

namespace Kordu.Platform;

/// <summary>A rectangle in canvas units; X grows to the right and Y grows downwards.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>
/// Where a node's layout space lies in an outer space (canvas units or screen pixels): the point q of
/// the layout space is at <c>Origin + q * Scale</c>, per axis. Scales of UI nodes compose into it.
/// </summary>
internal readonly record struct UiMapping(Vector2 Origin, Vector2 Scale)
{
    public static readonly UiMapping Identity = new(Vector2.Zero, Vector2.One);

    /// <summary>This mapping after a scale about <paramref name="pivot"/> (a point of the layout space).</summary>
    public UiMapping ScaledAbout(Vector2 pivot, Vector2 scale) =>
        new(Origin + pivot * Scale * (Vector2.One - scale), Scale * scale);

    /// <summary>
    /// The rectangle in the outer space. A negative scale mirrors where it lies, not its width; a rectangle
    /// whose anchors leave it a negative size is empty.
    /// </summary>
    public UiRect Apply(UiRect r)
    {
        float x = Origin.X + (Scale.X >= 0f ? r.X : r.X + r.Width) * Scale.X;
        float y = Origin.Y + (Scale.Y >= 0f ? r.Y : r.Y + r.Height) * Scale.Y;
        float w = r.Width * MathF.Abs(Scale.X);
        float h = r.Height * MathF.Abs(Scale.Y);
        return new UiRect(x, y, MathF.Max(w, 0f), MathF.Max(h, 0f));
    }
}

/// <summary>
/// A node that is also a rectangle of the 2D UI. Anchors and pivot are fractions of the parent
/// rectangle (0,0 the top-left corner, 1,1 the bottom-right); <see cref="AnchoredPosition"/> moves the
/// pivot away from the anchor point and <see cref="SizeDelta"/> is added to the anchored size.
/// The X and Y of <see cref="Node.LocalScale"/> scale the rectangle and everything under it about the
/// pivot; its rotation is not used (rotated rectangles are not drawn), nor is the scale of the node that
/// carries the root canvas, which the screen fit decides. A plain node between rectangles hands its
/// parent's rectangle on, its own position, rotation and scale unused.
/// </summary>
public sealed class RectNode : Node
{
    internal RectNode(Engine engine) : base(engine) { }

    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => m_anchorMin; set => Set(ref m_anchorMin, value); }
    public Vector2 AnchorMax { get => m_anchorMax; set => Set(ref m_anchorMax, value); }
    public Vector2 Pivot { get => m_pivot; set => Set(ref m_pivot, value); }
    public Vector2 AnchoredPosition { get => m_anchoredPosition; set => Set(ref m_anchoredPosition, value); }
    public Vector2 SizeDelta { get => m_sizeDelta; set => Set(ref m_sizeDelta, value); }

    private void Set(ref Vector2 field, Vector2 value)
    {
        // an unchanged value keeps the UI's layout, so code that sets it every frame costs no rebuild
        if (field == value) return;
        field = value;
        Engine.Ui.InvalidateLayout();
    }

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>The rectangle inside a parent rectangle, before this node's scale.</summary>
    public UiRect Within(UiRect parent)
    {
        float minX = parent.X + parent.Width * m_anchorMin.X;
        float minY = parent.Y + parent.Height * m_anchorMin.Y;
        float w = parent.Width * (m_anchorMax.X - m_anchorMin.X) + m_sizeDelta.X;
        float h = parent.Height * (m_anchorMax.Y - m_anchorMin.Y) + m_sizeDelta.Y;
        // the anchor reference point is where the pivot sits when AnchoredPosition is zero
        float refX = minX + parent.Width * (m_anchorMax.X - m_anchorMin.X) * m_pivot.X;
        float refY = minY + parent.Height * (m_anchorMax.Y - m_anchorMin.Y) * m_pivot.Y;
        float x = refX + m_anchoredPosition.X - w * m_pivot.X;
        float y = refY + m_anchoredPosition.Y - h * m_pivot.Y;
        return new UiRect(x, y, w, h);
    }

    /// <summary>
    /// Lays this node out in its parent's layout rectangle: returns its own layout rectangle (the one its
    /// children lay out in) and turns the parent's mapping into its own by its scale about its pivot.
    /// The drawing walk and <see cref="Rect"/> both place nodes through here.
    /// </summary>
    internal UiRect LayOut(UiRect parent, ref UiMapping mapping)
    {
        UiRect r = Within(parent);
        Vector3 s = LocalScale;
        if (s.X != 1f || s.Y != 1f)
        {
            var pivot = new Vector2(r.X + r.Width * m_pivot.X, r.Y + r.Height * m_pivot.Y);
            mapping = mapping.ScaledAbout(pivot, new Vector2(s.X, s.Y));
        }
        return r;
    }

    /// <summary>
    /// The rectangle in canvas units, scales applied: computed through the rectangular ancestors up to the
    /// node that carries the root canvas (whose rectangle is the canvas's reference size).
    /// </summary>
    public UiRect Rect
    {
        get
        {
            UiRect layout = Place(out UiMapping mapping);
            return mapping.Apply(layout);
        }
    }

    /// <summary>This node's layout rectangle and the mapping from its layout space to canvas units.</summary>
    internal UiRect Place(out UiMapping mapping)
    {
        Canvas? canvas = SceneObject.Get<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            mapping = UiMapping.Identity;
            return canvas.ReferenceRect;
        }
        // a plain node hands its parent's rectangle on, as the drawing walk does
        for (Node? n = Parent; n is not null; n = n.Parent)
        {
            if (n is RectNode parentRect)
            {
                UiRect outer = parentRect.Place(out mapping);
                return LayOut(outer, ref mapping);
            }
            if (n.SceneObject.Get<Canvas>() is Canvas c && c.IsRootCanvas)
            {
                mapping = UiMapping.Identity;
                return LayOut(c.ReferenceRect, ref mapping);
            }
        }
        mapping = UiMapping.Identity;
        return LayOut(new UiRect(0, 0, 0, 0), ref mapping);
    }
}
