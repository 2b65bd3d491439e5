/*
 * Checks the scene graph through a TestEngine: searches for objects and components, path lookups,
 * world and local placement, reparenting, sibling order and the keep mark. Each test makes its
 * engine first, because SceneObject constructors take no engine and yet their objects appear in
 * that engine's graph. Trees are mostly built with Child, and floating-point results are compared
 * with the Near helpers. Most tests read the graph straight after changing it, without stepping a
 * frame, so they also pin down which effects are immediate.
 */
using System.Numerics;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Scene;

public sealed class SceneGraphTests
{
    /// <summary>
    /// A quarter turn about Z takes +X to +Y and +Y to -X; the expected coordinates below are
    /// worked out from that.
    /// </summary>
    private static readonly Quaternion Quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    /// <summary>
    /// Parents with keepWorld off, so the new node's local values stay as they are and its world
    /// placement follows from the parent.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent.Node, keepWorld: false);
        return o;
    }

    /// <summary>
    /// The tolerance is an absolute distance, which suits the small coordinates used here but would
    /// be too strict for very large ones.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>Two rotations are the same when they turn both axes the same way (q and -q are one rotation).</summary>
    private static void Near(Quaternion expected, Quaternion actual)
    {
        // Two axes are enough: a rotation keeps angles and handedness, so where X and Y go settles
        // where Z goes.
        Near(Vector3.Transform(Vector3.UnitX, expected), Vector3.Transform(Vector3.UnitX, actual));
        Near(Vector3.Transform(Vector3.UnitY, expected), Vector3.Transform(Vector3.UnitY, actual));
    }

    [Fact]
    public void FindAll_returns_the_components_of_active_objects_only()
    {
        using var t = new TestEngine();
        Probe a = new SceneObject("A").Add<Probe>();
        var off = new SceneObject("Off");
        off.Add<Probe>();
        off.SetActive(false);
        // This probe's own object is never switched off; it must be left out because its parent is
        // inactive.
        Child("UnderOff", off).Add<Probe>();
        var parent = new SceneObject("Parent");
        Probe b = Child("B", parent).Add<Probe>();
        // No frame is stepped after this Destroy, so the searches below must already pass over the
        // object before the engine's end-of-frame removal.
        new SceneObject("Gone").Add<Probe>().SceneObject.Destroy();

        Assert.Equal([a, b], t.Engine.Graph.FindAll<Probe>());
        // A search by base type must apply the same filter; OfType keeps components of other types
        // out of the count.
        Assert.Equal(2, t.Engine.Graph.FindAll<Component>().OfType<Probe>().Count());
    }

    /// <summary>
    /// With 8 objects the walk is paused on O3, then two neighbours are destroyed. For
    /// destroyedFrom 3 these are O3 and O4, so the whole walk gives O0 to O3, then O5, O6, O7. For
    /// 0 the list shrinks by two behind the walk, and a position that was not adjusted would skip
    /// O4 and O5.
    /// </summary>
    [Theory]
    [InlineData(0)] // behind the walk
    [InlineData(2)] // behind the walk, up to the one it stands on
    [InlineData(3)] // the one it stands on and the next
    [InlineData(4)] // ahead of the walk
    public void A_walk_of_the_objects_that_lasts_over_frames_visits_each_live_object_once(int destroyedFrom)
    {
        using var t = new TestEngine();
        var all = Enumerable.Range(0, 8).Select(i => new SceneObject("O" + i)).ToList();
        using IEnumerator<SceneObject> walk = t.Engine.Graph.Objects.GetEnumerator();
        var visited = new List<string>();
        // The count is tested before MoveNext, so the walk is not moved a fifth time and still
        // stands on O3.
        for (int i = 0; i < 4 && walk.MoveNext(); i++) visited.Add(walk.Current.Name);

        // destroyed outside a frame, they leave the engine's list at the end of the next frame
        for (int i = destroyedFrom; i < destroyedFrom + 2; i++) all[i].Destroy();
        // This frame takes the destroyed objects out of the engine's list while the enumerator is
        // still open.
        t.Step();
        while (walk.MoveNext()) visited.Add(walk.Current.Name);

        // The first four names count whether or not their objects are still live, since they were
        // visited before the destroys.
        string[] expected = [.. all.Take(4).Select(o => o.Name), .. all.Skip(4).Where(EngineObject.IsLive).Select(o => o.Name)];
        Assert.Equal(expected, visited);
        Assert.Equal(all.Where(EngineObject.IsLive).Select(o => o.Name), t.Engine.Graph.Objects.Select(o => o.Name));
    }

    [Fact]
    public void FindByTag_skips_inactive_objects_and_finds_none_for_an_unused_tag()
    {
        using var t = new TestEngine();
        var hidden = new SceneObject("Hidden") { Tag = "Player" };
        hidden.SetActive(false);
        var shown = new SceneObject("Shown") { Tag = "Player" };

        // Hidden was made first with the same tag, so a search that ignored activity would return
        // it instead.
        Assert.Same(shown, t.Engine.Graph.FindByTag("Player"));
        Assert.Null(t.Engine.Graph.FindByTag("Enemy"));
        shown.SetActive(false);
        Assert.Null(t.Engine.Graph.FindByTag("Player"));
    }

    [Fact]
    public void A_path_lookup_sees_inactive_nodes()
    {
        using var t = new TestEngine();
        var root = new SceneObject("Root");
        SceneObject a = Child("A", root);
        // Switching A off makes B and C inactive in the hierarchy too, so both lookups below cross
        // inactive nodes.
        a.SetActive(false);
        SceneObject b = Child("B", a);
        SceneObject c = Child("C", b);

        Assert.Same(c.Node, root.Node.Find("A/B/C"));
        Assert.Same(b.Node, a.Node.Find("B"));
        // Path begins with the root's own name, while Find takes a path relative to the node it is
        // called on.
        Assert.Equal("Root/A/B/C", c.Node.Path);
    }

    /// <summary>
    /// "B" exists, but only below A, so Find must not search deeper levels for a first name. Empty
    /// names, as in "A/", "/A" and "A//B", must match nothing rather than be skipped.
    /// </summary>
    [Theory]
    [InlineData("X")]
    [InlineData("A/X")]
    [InlineData("A/B/C/D")]
    [InlineData("B")]
    [InlineData("")]
    [InlineData("A/")]
    [InlineData("/A")]
    [InlineData("A//B")]
    public void A_path_leading_nowhere_finds_none(string path)
    {
        using var t = new TestEngine();
        var root = new SceneObject("Root");
        Child("C", Child("B", Child("A", root)));

        Assert.Null(root.Node.Find(path));
    }

    [Fact]
    public void World_placement_goes_through_rotated_scaled_and_offset_parents()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("Parent");
        parent.Node.LocalPosition = new Vector3(10, 0, 0);
        parent.Node.LocalRotation = Quarter;
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        SceneObject child = Child("Child", parent);
        child.Node.LocalPosition = new Vector3(1, 0, 0);
        child.Node.LocalRotation = Quarter;
        SceneObject grand = Child("Grand", child);
        grand.Node.LocalPosition = new Vector3(1, 0, 0);

        // Scale, then rotation, then offset: (1,0,0) doubles to (2,0,0), turns to (0,2,0) and
        // moves to (10,2,0).
        Near(new Vector3(10, 2, 0), child.Node.Position);
        // The child's turn makes Grand's offset (0,1,0), so it sits at (1,1,0) in the parent's
        // space; doubled, turned and moved, that is (-2,2,0) + (10,0,0) = (8,2,0).
        Near(new Vector3(8, 2, 0), grand.Node.Position);
        Near(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI), grand.Node.Rotation);
        Near(new Vector3(2, 2, 2), grand.Node.LossyScale);
        // The matrix and the separate properties must describe one placement, so the local origin
        // has to land on Position.
        Near(grand.Node.Position, Vector3.Transform(Vector3.Zero, grand.Node.LocalToWorld));
        Near(grand.Node.TransformPoint(new Vector3(0, 1, 0)), Vector3.Transform(new Vector3(0, 1, 0), grand.Node.LocalToWorld));

        // writing world values moves the local ones so that reading them back gives what was written
        grand.Node.Position = new Vector3(0, 0, 5);
        Near(new Vector3(0, 0, 5), grand.Node.Position);
        Near(new Vector3(0, 0, 5), Vector3.Transform(Vector3.Zero, grand.Node.LocalToWorld));
        grand.Node.Rotation = Quaternion.Identity;
        Near(Quaternion.Identity, grand.Node.Rotation);
        // The two parents turn by pi together, so the local rotation must undo that to leave
        // identity in the world.
        Near(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI), grand.Node.LocalRotation);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_told_not_to()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("Parent");
        parent.Node.LocalPosition = new Vector3(10, 0, 0);
        parent.Node.LocalRotation = Quarter;
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        Quaternion eighth = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var moved = new SceneObject("Moved");
        moved.Node.LocalPosition = new Vector3(5, 5, 0);
        moved.Node.LocalRotation = eighth;

        moved.Node.SetParent(parent.Node);
        Assert.Same(parent.Node, moved.Node.Parent);
        Near(new Vector3(5, 5, 0), moved.Node.Position);
        Near(eighth, moved.Node.Rotation);
        // Undoing the parent step by step: (5,5) - (10,0) = (-5,5), turned back a quarter is
        // (5,5), halved is (2.5,2.5).
        Near(new Vector3(2.5f, 2.5f, 0), moved.Node.LocalPosition);

        moved.Node.SetParent(null);
        Assert.Null(moved.Node.Parent);
        Assert.Contains(moved.Node, t.Engine.Graph.RootNodes);
        Near(new Vector3(5, 5, 0), moved.Node.Position);
        Near(eighth, moved.Node.Rotation);

        moved.Node.SetParent(parent.Node, keepWorld: false);
        Near(new Vector3(5, 5, 0), moved.Node.LocalPosition);
        // The local (5,5) is now read in the parent's space: doubled to (10,10), turned to
        // (-10,10), moved to (0,10).
        Near(new Vector3(0, 10, 0), moved.Node.Position);
        Near(eighth, moved.Node.LocalRotation);
    }

    [Fact]
    public void A_node_cannot_become_a_child_of_its_own_subtree()
    {
        using var t = new TestEngine();
        var root = new SceneObject("Root");
        SceneObject child = Child("Child", root);
        SceneObject grand = Child("Grand", child);

        Assert.Throws<InvalidOperationException>(() => root.Node.SetParent(grand.Node));
        Assert.Throws<InvalidOperationException>(() => root.Node.SetParent(root.Node));
        // The refused calls must leave the tree as it was, with no link half changed.
        Assert.Null(root.Node.Parent);
        Assert.Same(root.Node, child.Node.Parent);
        Assert.Equal([child.Node], root.Node.Children);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_out_enables()
    {
        using var t = new TestEngine();
        List<string> journal = Probe.JournalOf(t.Engine);
        var off = new SceneObject("Off");
        off.SetActive(false);
        var moved = new SceneObject("Moved");
        moved.Add<Probe>();
        // Drops the lines written while the probe was added. The list is the engine's own journal,
        // so later hooks keep appearing in it.
        journal.Clear();

        moved.Node.SetParent(off.Node);
        Assert.Equal(["Moved.disable"], journal);
        Assert.False(moved.ActiveInHierarchy);
        moved.Node.SetParent(null);
        // The journal was not cleared in between, so this also shows that each move wrote just one
        // line.
        Assert.Equal(["Moved.disable", "Moved.enable"], journal);
    }

    [Fact]
    public void Children_keep_their_order_and_the_sibling_index_moves_them()
    {
        using var t = new TestEngine();
        var root = new SceneObject("Root");
        SceneObject a = Child("A", root);
        SceneObject b = Child("B", root);
        SceneObject c = Child("C", root);

        Assert.Equal([a.Node, b.Node, c.Node], root.Node.Children);
        c.Node.SiblingIndex = 0;
        Assert.Equal([c.Node, a.Node, b.Node], root.Node.Children);
        Assert.Equal(2, b.Node.SiblingIndex);
        // Leaving and coming back puts A last instead of at its former index 1.
        a.Node.SetParent(null);
        a.Node.SetParent(root.Node);
        Assert.Equal([c.Node, b.Node, a.Node], root.Node.Children);
    }

    [Fact]
    public void The_keep_mark_belongs_to_the_root_of_the_tree()
    {
        using var t = new TestEngine();
        var root = new SceneObject("Root");
        SceneObject child = Child("Child", root);
        Assert.False(child.KeptAcrossScenes);

        // Called on the child, yet the mark is set on the root, and both nodes then report it.
        child.KeepAcrossScenes();

        Assert.True(root.KeptAcrossScenes);
        Assert.True(child.KeptAcrossScenes);
        var loose = new SceneObject("Loose");
        Assert.False(loose.KeptAcrossScenes);
    }
}
