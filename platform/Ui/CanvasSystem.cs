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
/// canvas a node before its children and children in their order, so later means on top.
///
/// One layout serves drawing and hit testing: a flat list of the elements in drawing order, each with
/// its screen rectangle and what the panel groups above it say. It is built when first needed after a
/// change that moves an element or decides whether it is there (<see cref="InvalidateLayout"/>) or after
/// the screen size changed. What only changes how an element looks (colour, sprite, text, font size,
/// alignment, wrap) is read live when the draw list is made, so a text typed out frame by frame costs
/// no rebuild.
/// </summary>
public sealed class CanvasSystem
{
    /// <summary>One laid-out element.</summary>
    private struct Entry
    {
        public Graphic Graphic;
        public UiImage? Image;
        public UiText? Text;
        public UiRect ScreenRect;
        // screen pixels per canvas unit, vertically, for the font size
        public float FontScale;
        // product of the alphas of the groups above
        public float Alpha;
        // every group above is interactable
        public bool Interactable;
        // the element takes the pointer and every group above blocks input
        public bool CatchesPointer;
    }

    private readonly Engine m_engine;
    private readonly List<Canvas> m_canvases = new(8);
    private int m_nextOrder;

    private Entry[] m_entries = new Entry[64];
    private int m_count;
    private bool m_layoutValid;
    private int m_layoutWidth, m_layoutHeight;

    internal CanvasSystem(Engine engine) => m_engine = engine;

    /// <summary>How many times the layout has been built; tests see that a change costs one build.</summary>
    internal int LayoutBuilds { get; private set; }

    /// <summary>Something that decides where elements are, or whether they are there, has changed.</summary>
    internal void InvalidateLayout() => m_layoutValid = false;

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
        m_layoutValid = false;
    }

    internal void Resort()
    {
        m_canvases.Sort(static (a, b) =>
            a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.m_order.CompareTo(b.m_order));
        m_layoutValid = false;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with what to draw this frame, bottom first.</summary>
    public void CollectDrawList(List<UiDrawItem> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (!EnsureLayout()) return;
        Entry[] entries = m_entries;
        for (int i = 0; i < m_count; i++)
        {
            ref Entry e = ref entries[i];
            Rgba color = e.Graphic.Color;
            float a = e.Alpha * color.A;
            if (a <= 0f) continue;
            color = color.WithAlpha(a);
            if (e.Image is UiImage img)
            {
                into.Add(new UiDrawItem(UiDrawKind.Image, e.ScreenRect, color, img.Sprite, img.PreserveAspect,
                    null, 0f, TextAlign.TopLeft, false, img));
            }
            else
            {
                UiText txt = e.Text!;
                into.Add(new UiDrawItem(UiDrawKind.Text, e.ScreenRect, color, null, false,
                    txt.Value, txt.FontSize * e.FontScale, txt.Align, txt.Wrap, txt));
            }
        }
    }

    /// <summary>
    /// The topmost element under a screen point that takes the pointer (it takes it and every group above
    /// it blocks input; alpha plays no part), and whether every group above it is interactable. None when
    /// the pointer falls through everything.
    /// </summary>
    public Graphic? HitTest(Vector2 screenPoint, out bool interactable)
    {
        interactable = false;
        if (!EnsureLayout()) return null;
        Entry[] entries = m_entries;
        for (int i = m_count - 1; i >= 0; i--)
        {
            ref Entry e = ref entries[i];
            if (!e.CatchesPointer || !e.ScreenRect.Contains(screenPoint)) continue;
            interactable = e.Interactable;
            return e.Graphic;
        }
        return null;
    }

    /// <summary>The screen point at the centre of a rectangular node, for clicking it.</summary>
    public Vector2 ScreenCenterOf(RectNode rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Canvas canvas = CanvasOf(rect) ?? throw new InvalidOperationException($"'{rect.Path}' is not under a canvas.");
        UiRect r = rect.Rect;
        float s = canvas.ScaleFactor;
        Vector2 o = canvas.ScreenOffset;
        return new Vector2(o.X + (r.X + r.Width * 0.5f) * s, o.Y + (r.Y + r.Height * 0.5f) * s);
    }

    /// <summary>The root canvas that draws a node, or none.</summary>
    public static Canvas? CanvasOf(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        Canvas? found = null;
        for (Node? n = node; n is not null; n = n.Parent)
            if (n.SceneObject.Get<Canvas>() is Canvas c) found = c;
        return found;
    }

    /// <summary>True when a destroy has been asked for the component or an object it lies under.</summary>
    internal static bool IsDying(Component c)
    {
        if (c.m_destroyRequested) return true;
        for (Node? n = c.Node; n is not null; n = n.Parent)
            if (n.SceneObject.m_destroyRequested) return true;
        return false;
    }

    /// <summary>Builds the layout when it is stale; false when there is nothing to lay out (engine ended).</summary>
    private bool EnsureLayout()
    {
        if (m_engine.IsDisposed) return false;
        ScreenInfo screen = m_engine.Screen;
        if (m_layoutValid && m_layoutWidth == screen.Width && m_layoutHeight == screen.Height) return true;
        int previous = m_count;
        m_count = 0;
        for (int i = 0; i < m_canvases.Count; i++)
        {
            Canvas c = m_canvases[i];
            if (c.IsDestroyed || !c.IsDrawn || !c.IsRootCanvas) continue;
            var mapping = new UiMapping(c.ScreenOffset, new Vector2(c.ScaleFactor));
            Walk(c.Node, c.ReferenceRect, mapping, 1f, true, true);
        }
        // entries past the end would keep elements of a previous layout alive
        if (previous > m_count) Array.Clear(m_entries, m_count, previous - m_count);
        m_layoutWidth = screen.Width;
        m_layoutHeight = screen.Height;
        m_layoutValid = true;
        LayoutBuilds++;
        return true;
    }

    /// <summary>Lays out a node and its subtree; <paramref name="rect"/> is the node's own layout rectangle.</summary>
    private void Walk(Node node, UiRect rect, UiMapping mapping, float alpha, bool interactable, bool blocks)
    {
        SceneObject obj = node.SceneObject;
        List<Component> comps = obj.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is PanelGroup g && g.Enabled && !g.m_destroyRequested)
            {
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksInput;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic graphic || !graphic.Enabled || graphic.m_destroyRequested) continue;
            if (m_count == m_entries.Length) Array.Resize(ref m_entries, m_entries.Length * 2);
            ref Entry e = ref m_entries[m_count++];
            e.Graphic = graphic;
            e.Image = graphic as UiImage;
            e.Text = graphic as UiText;
            e.ScreenRect = mapping.Apply(rect);
            e.FontScale = MathF.Abs(mapping.Scale.Y);
            e.Alpha = alpha;
            e.Interactable = interactable;
            e.CatchesPointer = graphic.TakesPointer && blocks;
        }
        List<Node> children = node.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            Node child = children[i];
            SceneObject co = child.SceneObject;
            if (!co.ActiveSelf || co.m_destroyRequested || co.IsDestroyed) continue;
            UiMapping childMapping = mapping;
            // a plain node hands its parent's rectangle on
            UiRect childRect = child is RectNode rn ? rn.LayOut(rect, ref childMapping) : rect;
            Walk(child, childRect, childMapping, alpha, interactable, blocks);
        }
    }
}
