using System.Numerics;

namespace Kordu.Platform.Tests.Support;

/// <summary>Builds small UI trees: a canvas and rectangles placed by their top-left corner in canvas units.</summary>
public static class UiTree
{
    public static Canvas Canvas(string name, int sortOrder = 0, float width = 1920f, float height = 1080f)
    {
        var obj = new SceneObject(name, rect: true);
        Canvas canvas = obj.Add<Canvas>();
        canvas.ReferenceWidth = width;
        canvas.ReferenceHeight = height;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A rectangle at (x, y) of size (w, h) inside its parent's rectangle.</summary>
    public static SceneObject Rect(string name, Component parent, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, rect: true);
        obj.Node.SetParent(parent.Node, keepWorld: false);
        RectNode r = obj.RectNode!;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return obj;
    }

    public static UiImage Image(string name, Component parent, float x, float y, float w, float h)
        => Rect(name, parent, x, y, w, h).Add<UiImage>();

    /// <summary>An image with a button on it; clicks are counted into <paramref name="clicks"/> by name.</summary>
    public static Button Button(string name, Component parent, float x, float y, float w, float h, List<string>? clicks = null)
    {
        UiImage image = Image(name, parent, x, y, w, h);
        Button button = image.SceneObject.Add<Button>();
        if (clicks is not null) button.AddClickHandler(() => clicks.Add(name));
        return button;
    }
}
