using System.Numerics;

namespace Kordu.Platform;

/// <summary>
/// The place of a scene object in the tree: parent, ordered children, and a local position,
/// rotation and scale relative to the parent. World values are derived through the parents.
/// </summary>
public class Node : Component
{
    internal Node? m_parent;
    // most nodes are leaves, so a node gets a list of its own with its first child
    private static readonly List<Node> s_noChildren = new(0);
    internal List<Node> m_children = s_noChildren;
    // a child of this node was destroyed and is still in the list until the pass's compaction
    internal bool m_childrenDirty;
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;

    internal Node(Engine engine) : base(engine) { }

    public string Name => SceneObject.Name;

    public Node? Parent => m_parent;

    public int ChildCount => m_children.Count;

    public Node GetChild(int index) => m_children[index];

    public IReadOnlyList<Node> Children => m_children;

    /// <summary>The topmost ancestor (this node when it has no parent).</summary>
    public Node Root
    {
        get
        {
            Node n = this;
            while (n.m_parent is not null) n = n.m_parent;
            return n;
        }
    }

    /// <summary>The position among the parent's children (or among the scene roots).</summary>
    public int SiblingIndex
    {
        get => m_parent is null ? Engine.Graph.RootIndexOf(this) : m_parent.m_children.IndexOf(this);
        set
        {
            List<Node> list = m_parent is null ? Engine.Graph.Roots : m_parent.m_children;
            int from = list.IndexOf(this);
            if (from < 0) return;
            int to = Math.Clamp(value, 0, list.Count - 1);
            if (to == from) return;
            list.RemoveAt(from);
            list.Insert(to, this);
            Engine.Ui.InvalidateLayout();
        }
    }

    public Vector3 LocalPosition { get => m_localPosition; set => m_localPosition = value; }

    public Quaternion LocalRotation { get => m_localRotation; set => m_localRotation = Quaternion.Normalize(value); }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            if (m_localScale == value) return;
            m_localScale = value;
            // the scale of a UI node places its rectangle
            Engine.Ui.InvalidateLayout();
        }
    }

    public Vector3 Position
    {
        get => m_parent is null ? m_localPosition : m_parent.TransformPoint(m_localPosition);
        set => m_localPosition = m_parent is null ? value : m_parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => m_parent is null ? m_localRotation : Quaternion.Normalize(m_parent.Rotation * m_localRotation);
        set => m_localRotation = m_parent is null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Inverse(m_parent.Rotation) * value);
    }

    /// <summary>The product of the scales down to this node (exact for uniform scales).</summary>
    public Vector3 LossyScale => m_parent is null ? m_localScale : m_parent.LossyScale * m_localScale;

    /// <summary>The matrix from this node's space to world space.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Matrix4x4 local = Matrix4x4.CreateScale(m_localScale)
                * Matrix4x4.CreateFromQuaternion(m_localRotation)
                * Matrix4x4.CreateTranslation(m_localPosition);
            return m_parent is null ? local : local * m_parent.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = local;
        for (Node? n = this; n is not null; n = n.m_parent)
            p = n.m_localPosition + Vector3.Transform(p * n.m_localScale, n.m_localRotation);
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = m_parent is null ? world : m_parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - m_localPosition, Quaternion.Inverse(m_localRotation));
        return new Vector3(
            m_localScale.X == 0 ? 0 : p.X / m_localScale.X,
            m_localScale.Y == 0 ? 0 : p.Y / m_localScale.Y,
            m_localScale.Z == 0 ? 0 : p.Z / m_localScale.Z);
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (none: the scene root), appended as the last child.
    /// With <paramref name="keepWorld"/> the world position and rotation stay where they were.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{SceneObject} is destroyed.");
        if (SceneObject.m_finalized) throw new InvalidOperationException($"{SceneObject} is being destroyed; it cannot be moved.");
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"{parent.SceneObject} is destroyed.");
            if (parent.Engine != Engine) throw new InvalidOperationException("A node cannot be attached to a node of another engine.");
            for (Node? n = parent; n is not null; n = n.m_parent)
                if (n == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own subtree ('{parent.Name}').");
        }
        if (parent == m_parent) return;

        Vector3 worldPos = keepWorld ? Position : default;
        Quaternion worldRot = keepWorld ? Rotation : default;
        bool wasActive = SceneObject.ActiveInHierarchy;
        bool wasMarked = Engine.Graph.HasPendingDestroys && SceneGraph.IsMarked(SceneObject);

        if (m_parent is null) Engine.Graph.RemoveRoot(this);
        else m_parent.m_children.Remove(this);
        m_parent = parent;
        if (parent is null) Engine.Graph.AddRoot(this);
        else
        {
            if (parent.m_children == s_noChildren) parent.m_children = new List<Node>(2);
            parent.m_children.Add(this);
        }
        Engine.Ui.InvalidateLayout();

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        if (wasActive != SceneObject.ActiveInHierarchy) Engine.Graph.RefreshActive(SceneObject);
        Engine.Graph.AfterMoved(this, wasMarked);
    }

    /// <summary>
    /// The node at a "/"-separated path of child names below this node, inactive nodes included;
    /// among same-named siblings the first wins. None when no node has that path, or when the node
    /// is marked for destruction (itself or through an ancestor).
    /// </summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Node? current = this;
        int start = 0;
        while (current is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            ReadOnlySpan<char> name = path.AsSpan(start, end - start);
            Node? next = null;
            List<Node> children = current.m_children;
            for (int i = 0; i < children.Count; i++)
            {
                SceneObject o = children[i].SceneObject;
                if (o.m_destroyRequested || o.IsDestroyed) continue;
                if (name.SequenceEqual(o.Name)) { next = children[i]; break; }
            }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        // the walk skipped marked children; the node it started from may lie in a marked subtree itself
        if (current is not null && Engine.Graph.HasPendingDestroys && SceneGraph.IsMarked(current.SceneObject)) return null;
        return current;
    }

    /// <summary>The names from the root down to this node, joined by "/".</summary>
    public string Path => m_parent is null ? Name : m_parent.Path + "/" + Name;
}
