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
/// A node that is also a rectangle of the 2D UI. Anchors and pivot are fractions of the parent
/// rectangle (0,0 the top-left corner, 1,1 the bottom-right); <see cref="AnchoredPosition"/> moves the
/// pivot away from the anchor point and <see cref="SizeDelta"/> is added to the anchored size.
/// </summary>
public sealed class RectNode : Node
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>The rectangle inside a parent rectangle.</summary>
    public UiRect Within(UiRect parent)
    {
        float minX = parent.X + parent.Width * AnchorMin.X;
        float minY = parent.Y + parent.Height * AnchorMin.Y;
        float w = parent.Width * (AnchorMax.X - AnchorMin.X) + SizeDelta.X;
        float h = parent.Height * (AnchorMax.Y - AnchorMin.Y) + SizeDelta.Y;
        // the anchor reference point is where the pivot sits when AnchoredPosition is zero
        float refX = minX + parent.Width * (AnchorMax.X - AnchorMin.X) * Pivot.X;
        float refY = minY + parent.Height * (AnchorMax.Y - AnchorMin.Y) * Pivot.Y;
        float x = refX + AnchoredPosition.X - w * Pivot.X;
        float y = refY + AnchoredPosition.Y - h * Pivot.Y;
        return new UiRect(x, y, w, h);
    }

    /// <summary>
    /// The rectangle in canvas units: computed through the rectangular ancestors up to the node that
    /// carries a canvas (whose rectangle is the canvas's reference size).
    /// </summary>
    public UiRect Rect
    {
        get
        {
            Canvas? canvas = SceneObject.Get<Canvas>();
            if (canvas is not null && canvas.IsRootCanvas) return canvas.ReferenceRect;
            // a plain node hands its parent's rectangle on, as the drawing walk does
            for (Node? n = Parent; n is not null; n = n.Parent)
            {
                if (n is RectNode parentRect) return Within(parentRect.Rect);
                if (n.SceneObject.Get<Canvas>() is Canvas c && c.IsRootCanvas) return Within(c.ReferenceRect);
            }
            return Within(new UiRect(0, 0, 0, 0));
        }
    }
}
