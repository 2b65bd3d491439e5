using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>Lookups in the scene tree by "/" path below a node, inactive nodes included.</summary>
public static class Helper
{
    /// <summary>The node at <paramref name="path"/> below <paramref name="parent"/>, or none.</summary>
    public static Node? FindChild(Node? parent, string? path)
    {
        if (parent is null || string.IsNullOrEmpty(path)) throw new InvalidOperationException("FindChild() error! path=" + path);
        return parent.Find(path);
    }

    /// <summary>The first component of kind <typeparamref name="T"/> on the node at <paramref name="path"/>.</summary>
    public static T FindChild<T>(Node? parent, string? path) where T : class
    {
        if (parent is null || string.IsNullOrEmpty(path)) throw new InvalidOperationException("FindChild() error!");
        return parent.Find(path)?.SceneObject.Get<T>() ?? throw new InvalidOperationException("FindChild() error! path=" + path);
    }

    /// <summary>Every component of kind <typeparamref name="T"/> in the subtree of <paramref name="parent"/>, itself included, in tree order.</summary>
    public static T[] FindChilds<T>(Node? parent) where T : class
    {
        if (parent is null) throw new InvalidOperationException("FindChilds() error!");
        var found = new List<T>();
        Collect(parent, found);
        return found.ToArray();
    }

    private static void Collect<T>(Node node, List<T> found) where T : class
    {
        foreach (Component c in node.SceneObject.Components)
            if (c is T t && !c.IsDestroyed) found.Add(t);
        foreach (Node child in node.Children) Collect(child, found);
    }
}
