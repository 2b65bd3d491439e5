/*
 * Checks the three lookups of Helper: a node by path, a component by path, and the components of
 * one kind in a whole subtree. They differ in how they report a miss: the plain FindChild returns
 * null, the typed one throws with the path in its message, and FindChilds returns an empty array.
 * A missing parent is an error for all three. Most tests share the small hierarchy from Tree,
 * built after the TestEngine, and tests about order build their own.
 */
namespace Kordu.Basic.Tests.Ui;

public sealed class HelperTests
{
    // root
    // ├─ A
    // │  └─ B (camera)
    // └─ C
    private static (SceneObject Root, SceneObject A, SceneObject B, SceneObject C) Tree()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        a.Node.SetParent(root.Node);
        b.Node.SetParent(a.Node);
        c.Node.SetParent(root.Node);
        // This is the one camera in the tree, so a typed lookup that succeeds must have reached B.
        b.Add<Camera>();
        return (root, a, b, c);
    }

    /// <summary>
    /// Siblings end up in the order of the calls, which the tree-order test depends on.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent.Node);
        return o;
    }

    [Fact]
    public void FindChild_follows_a_two_level_path()
    {
        using var t = new TestEngine();
        var (root, a, b, _) = Tree();
        Assert.Same(b.Node, Helper.FindChild(root.Node, "A/B"));
        Assert.Same(a.Node, Helper.FindChild(root.Node, "A"));
        // Paths are relative to the node passed in, so B is found from A by its bare name, though
        // not from the root.
        Assert.Same(b.Node, Helper.FindChild(a.Node, "B"));
    }

    [Theory]
    [InlineData("X")]
    [InlineData("A/X")]
    [InlineData("B")] // a grandchild is not a child
    [InlineData("A/B/C")]
    [InlineData("C/B")]
    [InlineData("a/b")] // names are compared exactly
    public void FindChild_gives_none_for_a_path_that_leads_nowhere(string path)
    {
        using var t = new TestEngine();
        var (root, _, _, _) = Tree();
        Assert.Null(Helper.FindChild(root.Node, path));
    }

    /// <summary>
    /// The message carries the path even when it is the parent that is missing, and a null path
    /// prints as nothing, so null and the empty string give the same text.
    /// </summary>
    [Theory]
    [InlineData(true, "A", "FindChild() error! path=A")]
    [InlineData(false, "", "FindChild() error! path=")]
    [InlineData(false, null, "FindChild() error! path=")]
    [InlineData(true, null, "FindChild() error! path=")]
    public void FindChild_rejects_a_missing_parent_or_path(bool nullParent, string? path, string message)
    {
        using var t = new TestEngine();
        var (root, _, _, _) = Tree();
        Node? parent = nullParent ? null : root.Node;
        Exception e = Assert.ThrowsAny<Exception>(() => Helper.FindChild(parent, path));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void FindChild_of_T_gives_the_component_on_the_node_at_the_path()
    {
        using var t = new TestEngine();
        var (root, _, b, _) = Tree();
        Assert.Same(b.Get<Camera>(), Helper.FindChild<Camera>(root.Node, "A/B"));
        // Node itself is accepted as the kind and gives the node at the path.
        Assert.Same(b.Node, Helper.FindChild<Node>(root.Node, "A/B"));
    }

    [Fact]
    public void FindChild_of_T_gives_the_first_component_of_that_kind()
    {
        using var t = new TestEngine();
        var (root, a, _, _) = Tree();
        // Two buttons on one node make the lookup ambiguous; the one added earlier must win.
        Button first = a.Add<Button>();
        a.Add<Button>();
        Assert.Same(first, Helper.FindChild<Button>(root.Node, "A"));
    }

    /// <summary>
    /// Unlike the plain overload, the message stays the same even when a usable path such as "A/B"
    /// was given with a null parent.
    /// </summary>
    [Theory]
    [InlineData(false, "")]
    [InlineData(false, null)]
    [InlineData(true, "A/B")]
    [InlineData(true, "")]
    public void FindChild_of_T_rejects_a_missing_parent_or_path_without_naming_it(bool nullParent, string? path)
    {
        using var t = new TestEngine();
        var (root, _, _, _) = Tree();
        Node? parent = nullParent ? null : root.Node;
        Exception e = Assert.ThrowsAny<Exception>(() => Helper.FindChild<Camera>(parent, path));
        Assert.Equal("FindChild() error!", e.Message);
    }

    /// <summary>
    /// A missing node and a missing component give the same message, so a caller cannot tell them
    /// apart by its text. The plain FindChild would return null for "A/X" and "X".
    /// </summary>
    [Theory]
    [InlineData("A")] // the camera is on A's child, not on A
    [InlineData("C")]
    [InlineData("A/X")] // no node at all
    [InlineData("X")]
    public void FindChild_of_T_names_the_path_when_the_node_or_component_is_missing(string path)
    {
        using var t = new TestEngine();
        var (root, _, _, _) = Tree();
        Exception e = Assert.ThrowsAny<Exception>(() => Helper.FindChild<Camera>(root.Node, path));
        Assert.Equal("FindChild() error! path=" + path, e.Message);
    }

    [Fact]
    public void FindChild_of_T_names_the_path_for_a_plain_node_asked_as_a_rect_node()
    {
        using var t = new TestEngine();
        var (root, _, _, _) = Tree();
        // B exists but has a plain node, so asking for a RectNode counts as a missing component,
        // not as a failed cast.
        Exception e = Assert.ThrowsAny<Exception>(() => Helper.FindChild<RectNode>(root.Node, "A/B"));
        Assert.Equal("FindChild() error! path=A/B", e.Message);
    }

    [Fact]
    public void Lookups_see_nodes_below_an_inactive_node()
    {
        using var t = new TestEngine();
        var (root, a, b, _) = Tree();
        // Switches off the parent first and B itself further down, so both an inactive ancestor
        // and an inactive target are covered.
        a.SetActive(false);
        Assert.Same(b.Node, Helper.FindChild(root.Node, "A/B"));
        Assert.Same(b.Get<Camera>(), Helper.FindChild<Camera>(root.Node, "A/B"));

        b.SetActive(false);
        Assert.Same(b.Get<Camera>(), Helper.FindChild<Camera>(root.Node, "A/B"));
        Assert.Same(b.Get<Camera>(), Assert.Single(Helper.FindChilds<Camera>(root.Node)));
    }

    [Fact]
    public void FindChilds_gives_an_empty_array_for_a_subtree_without_the_kind()
    {
        using var t = new TestEngine();
        var (root, _, _, _) = Tree();
        Assert.Empty(Helper.FindChilds<Button>(root.Node));
        // C is a leaf beside the branch that holds the camera, so a search that strayed outside
        // its subtree would return one.
        Assert.Empty(Helper.FindChilds<Camera>(Helper.FindChild(root.Node, "C")));
    }

    [Fact]
    public void FindChilds_lists_the_parent_and_inactive_nodes_in_tree_order()
    {
        using var t = new TestEngine();
        // root(button) ─ P(button, inactive) ─ P1(button) ─ P1a(button)
        //             │                    └─ P2 (no button) ─ P2a(button)
        //             └─ Q(button)
        // outside ─ not part of the subtree
        var root = new SceneObject("root");
        // P is attached before Q, and P1 before P2; this sibling order fixes the expected result.
        SceneObject p = Child("P", root), p1 = Child("P1", p), p1a = Child("P1a", p1);
        SceneObject p2 = Child("P2", p), p2a = Child("P2a", p2), q = Child("Q", root);
        var outside = new SceneObject("outside");
        outside.Add<Button>();
        SceneObject[] carriers = [q, p2a, p1a, p1, p, root]; // added in another order than the tree's
        var buttons = new Dictionary<SceneObject, Button>();
        foreach (SceneObject o in carriers) buttons[o] = o.Add<Button>();
        // Turns off the top of the branch after the buttons are added, which puts four of the six
        // expected buttons at or below an inactive node.
        p.SetActive(false);

        Button[] found = Helper.FindChilds<Button>(root.Node);

        // The walk is depth first with each parent before its children: P's whole branch comes
        // before Q, and P2 is passed through although it has no button. A level-by-level walk
        // would give root, P, Q, P1, P1a, P2a.
        Assert.Equal(new[] { buttons[root], buttons[p], buttons[p1], buttons[p1a], buttons[p2a], buttons[q] }, found);
    }

    [Fact]
    public void FindChilds_lists_several_components_of_one_node_in_their_order()
    {
        using var t = new TestEngine();
        var root = new SceneObject("root");
        Button first = root.Add<Button>();
        Button second = root.Add<Button>();
        SceneObject child = Child("child", root);
        Button third = child.Add<Button>();
        // Both buttons of the root come before the child's, so a node's own components are
        // finished before the walk goes down.
        Assert.Equal(new[] { first, second, third }, Helper.FindChilds<Button>(root.Node));
    }

    [Fact]
    public void FindChilds_rejects_a_missing_parent()
    {
        using var t = new TestEngine();
        Exception e = Assert.ThrowsAny<Exception>(() => Helper.FindChilds<Button>(null));
        // The plural name in the message tells this failure from that of the typed FindChild.
        Assert.Equal("FindChilds() error!", e.Message);
    }
}
