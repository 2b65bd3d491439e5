using System.Numerics;

namespace Kordu.Platform;

/// <summary>
/// A stored tree of scene objects (a .tpl file). Copies are made with <see cref="Instantiate(ObjectTemplate?, Node?)"/>;
/// the template itself never becomes part of a scene.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    private ContentTree? m_tree;

    internal ObjectTemplate() { }

    internal ContentTree Tree => m_tree ?? throw new InvalidOperationException($"The object template '{Path}' is still being read.");

    internal void SetTree(ContentTree tree) => m_tree = tree;

    /// <summary>The name of the template's root object, which each copy carries.</summary>
    public string Name => Tree.Roots[0].Name;

    /// <summary>
    /// Copies the template under <paramref name="parent"/> (the scene root when none); the copy keeps the
    /// placement stored in the template, relative to the parent.
    /// </summary>
    public static SceneObject Instantiate(ObjectTemplate? template, Node? parent = null) =>
        Copy(template, parent, null);

    /// <summary>
    /// Copies the template under <paramref name="parent"/> (the scene root when none) and stands the copy at
    /// <paramref name="worldPosition"/> and <paramref name="worldRotation"/> in world space, whatever the
    /// parent's own placement; its scale stays the one stored in the template.
    /// </summary>
    public static SceneObject Instantiate(ObjectTemplate? template, Node? parent, Vector3 worldPosition, Quaternion worldRotation) =>
        Copy(template, parent, (worldPosition, worldRotation));

    private static SceneObject Copy(ObjectTemplate? template, Node? parent, (Vector3 Position, Quaternion Rotation)? world)
    {
        if (template is null) throw new ArgumentNullException(nameof(template), "There is no object template to copy.");
        if (parent is not null && parent.IsDestroyed)
            throw new InvalidOperationException($"The copy of '{template.Path}' cannot go under '{parent.Name}', which is destroyed.");
        Engine engine = parent?.Engine ?? Engine.Current;
        ObjectDisposedException.ThrowIf(engine.IsDisposed, engine);

        SceneObject copy = ContentBuilder.Build(engine, template.Tree)[0];
        // settings are in place; parenting may record an inactive state but runs no creation hook
        if (parent is not null) copy.Node.SetParent(parent, keepWorld: false);
        if (world is { } w)
        {
            copy.Node.Position = w.Position;
            copy.Node.Rotation = w.Rotation;
        }
        engine.Graph.ActivateTree(copy);
        return copy;
    }
}

/// <summary>The content of a scene (a .scene file under "Scenes/"): its top-level objects.</summary>
public sealed class SceneAsset : Asset
{
    private ContentTree? m_tree;

    internal SceneAsset() { }

    internal ContentTree Tree => m_tree ?? throw new InvalidOperationException($"The scene '{Path}' is still being read.");

    internal void SetTree(ContentTree tree) => m_tree = tree;

    /// <summary>The names of the scene's top-level objects, in file order.</summary>
    public IReadOnlyList<string> RootNames => Array.ConvertAll(Tree.Roots, static r => r.Name);

    /// <summary>Makes the scene's objects at the scene root, then runs their creation hooks in file order.</summary>
    internal void Build(Engine engine)
    {
        SceneObject[] roots = ContentBuilder.Build(engine, Tree);
        foreach (SceneObject root in roots)
            if (!root.IsDestroyed) engine.Graph.ActivateTree(root);
    }
}
