/*
 * Tests what can be seen, and which hooks run, between a Destroy call and the actual removal.
 * DuringNextFrame puts an action inside a frame through a Probe's frame hook: checks within the
 * action see the marked state, checks after it see the finished one. Outside a frame Destroy
 * completes before it returns. The journal shows which hooks ran and in what order, and
 * AssertTreeConsistent compares the node tree with the object list afterwards. Several tests let a
 * hook destroy, move or add objects while the removal is running.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Scene;

/// <summary>Destruction has one point in the frame: a destroy during a frame marks at once and leaves at the end.</summary>
public sealed class DestructionTests
{
    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent.Node, keepWorld: false);
        return o;
    }

    /// <summary>
    /// Runs <paramref name="act"/> inside the per-frame phase of the next frame, from the per-frame hook of
    /// <paramref name="driver"/> (a new one when none), then steps one frame more.
    /// </summary>
    private static void DuringNextFrame(TestEngine t, Action act, Probe? driver = null)
    {
        // The hook runs in both frames, but the flag lets the action through once. It is set
        // before the action runs, so an action that throws is not tried again.
        bool done = false;
        // A driver made here comes after the existing components in the per-frame order. A test
        // that must act before their frame hooks passes in one it made earlier.
        driver ??= new SceneObject("Driver").Add<Probe>();
        driver.WhenFrame = _ =>
        {
            if (done) return;
            done = true;
            act();
        };
        // The removal comes at the end of the first frame; the second shows whether anything left
        // behind still gets hooks.
        t.Step(frames: 2);
        // Without this, a driver that never ran would let a test pass with the checks inside its
        // action skipped.
        Assert.True(done);
    }

    /// <summary>Every listed node is live and its parent's child; every live object hangs from a listed root.</summary>
    private static void AssertTreeConsistent(Engine e)
    {
        void Walk(Node node, Node? parent)
        {
            Assert.False(node.IsDestroyed, $"the destroyed node '{node.Name}' is still in the tree");
            Assert.Same(parent, node.Parent);
            foreach (Node child in node.Children) Walk(child, node);
        }
        foreach (Node root in e.Graph.RootNodes) Walk(root, null);
        // The walk down from the roots cannot notice a live object that no parent lists, so this
        // pass climbs from each object to its root and checks every link on the way.
        foreach (SceneObject o in e.Graph.Objects)
        {
            Node n = o.Node;
            while (n.Parent is not null)
            {
                Assert.False(n.Parent.IsDestroyed, $"the live node '{o.Node.Path}' hangs from a destroyed parent");
                Assert.Contains(n, n.Parent.Children);
                n = n.Parent;
            }
            Assert.Contains(n, e.Graph.RootNodes);
        }
    }

    [Fact]
    public void A_destroy_during_a_frame_hides_the_subtree_from_every_lookup_at_once_and_removes_it_at_the_end()
    {
        using var t = new TestEngine();
        Engine e = t.Engine;
        List<string> journal = Probe.JournalOf(e);
        // first in the per-frame order, so the marked components come after it in the same frame
        Probe driver = new SceneObject("Driver").Add<Probe>();
        Canvas canvas = UiTree.Canvas("Canvas");
        Button below = UiTree.Button("Below", canvas, 0, 0, 200, 200);
        // Covers the same area as Below and, made later, takes the hit while it is unmarked. Only
        // the mark lets ButtonAt find Below at that point.
        Button doomed = UiTree.Button("Doomed", canvas, 0, 0, 200, 200);
        doomed.SceneObject.Add<Probe>();
        SceneObject inner = UiTree.Rect("Inner", doomed.SceneObject.Node, 0, 0, 10, 10);
        inner.Tag = "T";
        Probe innerProbe = inner.Add<Probe>();
        int innerFrames = 0;
        innerProbe.WhenFrame = _ => innerFrames++;
        SceneObject other = new SceneObject("Other");
        Probe otherProbe = other.Add<Probe>();

        bool liveDuring = false;
        DuringNextFrame(t, () =>
        {
            int framesBefore = innerFrames;
            doomed.SceneObject.Destroy();
            otherProbe.Destroy();
            // A marked object still counts as live until it is removed, so IsLive alone cannot
            // tell whether a destroy has been asked for. The lookups below already leave it out.
            liveDuring = EngineObject.IsLive(doomed.SceneObject) && EngineObject.IsLive(innerProbe) && EngineObject.IsLive(otherProbe);
            Assert.Null(e.Graph.FindByName("Inner"));
            Assert.Null(e.Graph.FindByName("Doomed"));
            Assert.Null(e.Graph.FindByTag("T"));
            Assert.DoesNotContain(innerProbe, e.Graph.FindAll<Probe>());
            Assert.DoesNotContain(otherProbe, e.Graph.FindAll<Probe>());
            Assert.DoesNotContain(inner, e.Graph.Objects);
            Assert.Null(canvas.Node.Find("Doomed/Inner"));
            // The mark covers the whole subtree, so even a search that starts at the marked node
            // itself finds nothing below it.
            Assert.Null(doomed.Node.Find("Inner"));
            // Only the component of Other was destroyed; the object stays and is checked as live
            // after the frame.
            Assert.Null(other.Get<Probe>());
            Assert.Equal(framesBefore, innerFrames);
            // not drawn and not hit, while still in the tree
            var drawnDuring = new List<UiDrawItem>();
            e.Ui.CollectDrawList(drawnDuring);
            Assert.Equal(["Below"], drawnDuring.Select(d => d.Source.SceneObject.Name));
            Assert.Same(below, e.Input.ButtonAt(e.Ui.ScreenCenterOf(below.SceneObject.RectNode!)));
            Assert.Contains(doomed.Node, canvas.Node.Children);
            // nothing has left yet: no hook of the destruction ran
            Assert.DoesNotContain(journal, l => l.EndsWith(".destroy") || l.EndsWith(".disable"));
        }, driver);

        Assert.True(liveDuring);
        Assert.Equal(0, innerFrames); // marked in the frame it would have had its first
        Assert.False(EngineObject.IsLive(doomed.SceneObject));
        Assert.False(EngineObject.IsLive(inner));
        Assert.False(EngineObject.IsLive(otherProbe));
        Assert.True(EngineObject.IsLive(other));
        foreach (string name in new[] { "Doomed", "Inner", "Other" })
            Assert.True(journal.IndexOf(name + ".disable") < journal.IndexOf(name + ".destroy"), name);
        Assert.DoesNotContain(doomed.Node, canvas.Node.Children);
        var drawn = new List<UiDrawItem>();
        e.Ui.CollectDrawList(drawn);
        Assert.Equal(["Below"], drawn.Select(d => d.Source.SceneObject.Name));
        Assert.Same(below, e.Input.ButtonAt(e.Ui.ScreenCenterOf(below.SceneObject.RectNode!)));
        AssertTreeConsistent(e);
    }

    [Fact]
    public void A_button_that_a_click_destroys_takes_no_second_click_of_the_same_frame()
    {
        using var t = new TestEngine();
        Canvas canvas = UiTree.Canvas("Canvas");
        var clicks = new List<string>();
        UiTree.Button("Below", canvas, 0, 0, 200, 200, clicks);
        Button doomed = UiTree.Button("Doomed", canvas, 0, 0, 200, 200, clicks);
        doomed.AddClickHandler(() => doomed.SceneObject.Destroy());
        var centre = new System.Numerics.Vector2(100, 100);

        // Both clicks wait in the queue and are handled in the same frame. The first hits Doomed,
        // whose handler marks it; the second, at the same point, must then reach Below although
        // Doomed is still in the tree.
        t.Engine.Input.QueueClick(centre);
        t.Engine.Input.QueueClick(centre);
        t.Step();

        Assert.Equal(["Doomed", "Below"], clicks);
        Assert.False(EngineObject.IsLive(doomed));
        AssertTreeConsistent(t.Engine);
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parents_children_in_and_out_of_a_frame()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("Parent");
        SceneObject a = Child("A", parent);
        SceneObject b = Child("B", parent);
        SceneObject c = Child("C", parent);

        // Outside a frame the child is gone when the call returns, so the count falls from 3 to 2
        // without a Step.
        b.Destroy();
        Assert.Equal([a.Node, c.Node], parent.Node.Children);
        Assert.Equal(2, parent.Node.ChildCount);

        DuringNextFrame(t, () =>
        {
            a.Destroy();
            Assert.Equal(2, parent.Node.ChildCount); // it leaves at the end of the frame
        });
        Assert.Equal([c.Node], parent.Node.Children);
        // Sibling indices close up: c began at 2 and moves to 0 once b and a have left.
        Assert.Equal(0, c.Node.SiblingIndex);
        AssertTreeConsistent(t.Engine);
    }

    [Fact]
    public void Find_takes_the_first_of_two_same_named_siblings_unless_it_is_marked()
    {
        using var t = new TestEngine();
        var root = new SceneObject("Root");
        SceneObject first = Child("Twin", root);
        SceneObject second = Child("Twin", root);
        SceneObject under = Child("Leaf", first);
        Child("Leaf", second);

        Assert.Same(first.Node, root.Node.Find("Twin"));
        // Both twins have a Leaf, so the path has two possible ends; it must follow the first
        // twin.
        Assert.Same(under.Node, root.Node.Find("Twin/Leaf"));
        Assert.Same(first, t.Engine.Graph.FindByName("Twin"));

        DuringNextFrame(t, () =>
        {
            first.Destroy();
            Assert.Same(second.Node, root.Node.Find("Twin"));
            Assert.Same(second, t.Engine.Graph.FindByName("Twin"));
        });
        // The removal itself changes nothing for lookups: the answer is the same as it was under
        // the mark.
        Assert.Same(second.Node, root.Node.Find("Twin"));
    }

    /// <summary>A node moved out of a dying subtree survives as long as its own destroy hooks have not begun.</summary>
    [Theory]
    [InlineData("after the mark", true, new string[0])]
    [InlineData("in the parent's OnDisable", true, new string[0])]
    [InlineData("in the parent's OnDestroy", true, new[] { "Child.disable", "Child.enable" })]
    [InlineData("in its own OnDestroy", false, new[] { "Child.disable", "Child.destroy" })]
    public void A_node_moved_out_of_a_dying_subtree_survives_until_its_own_destroy_hooks(string when, bool survives, string[] childHooks)
    {
        using var t = new TestEngine();
        Engine e = t.Engine;
        List<string> journal = Probe.JournalOf(e);
        var haven = new SceneObject("Haven");
        var parent = new SceneObject("Parent");
        Probe parentProbe = parent.Add<Probe>();
        SceneObject child = Child("Child", parent);
        Probe childProbe = child.Add<Probe>();
        void MoveOut() => child.Node.SetParent(haven.Node);
        // "after the mark" has no case here because it is not tied to a hook; the action below
        // makes the move itself, straight after Destroy.
        switch (when)
        {
            case "in the parent's OnDisable": parentProbe.WhenDisable = _ => MoveOut(); break;
            case "in the parent's OnDestroy": parentProbe.WhenDestroy = _ => MoveOut(); break;
            case "in its own OnDestroy": childProbe.WhenDestroy = _ => MoveOut(); break;
        }

        DuringNextFrame(t, () =>
        {
            // Drops the create and enable lines of the setup, so the expected hooks are only those
            // caused by the destruction and the move.
            journal.Clear();
            parent.Destroy();
            if (when == "after the mark") MoveOut();
        });

        // The parent's OnDisable runs before the child is switched off, so a child moved out then
        // sees no hook. By the parent's OnDestroy the child is already disabled, and arriving
        // under the active Haven enables it again. In its own OnDestroy the move comes too late,
        // and the child ends with disable and destroy.
        Assert.Equal(childHooks, journal.Where(l => l.StartsWith("Child.") && l != "Child.frame"));
        Assert.False(EngineObject.IsLive(parent));
        Assert.Equal(survives, EngineObject.IsLive(child));
        if (survives)
        {
            Assert.Same(haven.Node, child.Node.Parent);
            Assert.Same(child, e.Graph.FindByName("Child"));
            journal.Clear();
            t.Step();
            // The survivor must be a full member of the scene again, frame hook included, and not
            // merely still listed.
            Assert.Contains("Child.frame", journal);
            Assert.Empty(t.Errors);
        }
        else
        {
            // The late move is refused with an exception, which the engine reports as the only
            // error while the destruction goes on, so Haven gains no child.
            Assert.Contains("being destroyed", Assert.Single(t.Errors).Message);
            Assert.Empty(haven.Node.Children);
        }
        AssertTreeConsistent(e);
    }

    /// <summary>
    /// Objects created under a dying subtree, or components added to it, die with it and get the hook
    /// sequence of any other component: created and enabled only while the object is active, and disabled
    /// before being destroyed.
    /// </summary>
    [Theory]
    [InlineData("after the mark", new[] { "Kid.create", "Kid.enable", "Kid.disable", "Kid.destroy" })]
    [InlineData("in OnDisable", new string[0])]
    [InlineData("in OnDestroy", new string[0])]
    public void What_a_hook_adds_under_a_dying_subtree_dies_with_it(string when, string[] addedHooks)
    {
        using var t = new TestEngine();
        Engine e = t.Engine;
        List<string> journal = Probe.JournalOf(e);
        var parent = new SceneObject("Parent");
        Probe parentProbe = parent.Add<Probe>();
        SceneObject kid = Child("Kid", parent);
        // Covers both ways of arriving late: a component added to an object already in the
        // subtree, and a new object with a child of its own moved into it.
        void AddUnder()
        {
            kid.Add<Probe>();
            var late = new SceneObject("Late");
            // Late is still an active root on this line, so create and enable run at once in all
            // three cases, before the move under the dying parent.
            late.Add<Probe>();
            late.Node.SetParent(parent.Node);
            Child("Grand", late).Add<Probe>();
        }
        // As with the moves above, "after the mark" is handled inside the action and has no case
        // here.
        switch (when)
        {
            case "in OnDisable": parentProbe.WhenDisable = _ => AddUnder(); break;
            case "in OnDestroy": parentProbe.WhenDestroy = _ => AddUnder(); break;
        }

        DuringNextFrame(t, () =>
        {
            journal.Clear();
            parent.Destroy();
            if (when == "after the mark") AddUnder();
        });

        Assert.Empty(t.Errors);
        // After the mark the subtree stays active until the frame ends, so Kid's new Probe goes
        // through all four hooks. From OnDisable onward the subtree is inactive: Add creates
        // nothing, and a component that was never created gets no disable or destroy.
        Assert.Equal(addedHooks, journal.Where(l => l.StartsWith("Kid.")));
        // the new object is made at the root, active, then moved under the dying parent
        Assert.Equal(["Late.create", "Late.enable", "Late.disable", "Late.destroy"], journal.Where(l => l.StartsWith("Late.")));
        // its component is added once it is under the parent, like the one added to the parent's child
        Assert.Equal(addedHooks.Select(l => l.Replace("Kid.", "Grand.")), journal.Where(l => l.StartsWith("Grand.")));
        Assert.Null(e.Graph.FindByName("Late"));
        Assert.DoesNotContain(e.Graph.Objects, o => o.Name is "Parent" or "Kid" or "Late" or "Grand");
        AssertTreeConsistent(e);
    }

    /// <summary>A destroy asked for by a hook of the destruction leaves in the same pass, in and out of a frame.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroy_asked_for_by_a_destruction_hook_leaves_in_the_same_pass(bool inFrame)
    {
        using var t = new TestEngine();
        List<string> journal = Probe.JournalOf(t.Engine);
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        var third = new SceneObject("Third");
        // Builds a chain: First's destroy hook asks for Second, and Second's disable hook asks for
        // Third. Only First is destroyed by the test itself.
        first.Add<Probe>().WhenDestroy = _ => second.Destroy();
        second.Add<Probe>().WhenDisable = _ => third.Destroy();
        third.Add<Probe>();

        if (inFrame) DuringNextFrame(t, first.Destroy);
        else first.Destroy();

        Assert.False(EngineObject.IsLive(first));
        Assert.False(EngineObject.IsLive(second));
        Assert.False(EngineObject.IsLive(third));
        // A requested destroy waits for the current object to finish: Third is asked for in
        // Second's disable, yet "Second.destroy" still comes before "Third.disable". The journal
        // is not cleared in this test, so the filter drops the hooks that do not belong to
        // destruction.
        Assert.Equal(["First.disable", "First.destroy", "Second.disable", "Second.destroy", "Third.disable", "Third.destroy"],
            journal.Where(l => !l.EndsWith(".create") && !l.EndsWith(".enable") && !l.EndsWith(".start") && !l.EndsWith(".frame")));
        AssertTreeConsistent(t.Engine);
    }

    [Fact]
    public void A_component_marked_during_a_frame_gets_no_start_or_frame_hook()
    {
        using var t = new TestEngine();
        List<string> journal = Probe.JournalOf(t.Engine);
        var obj = new SceneObject("A");
        DuringNextFrame(t, () =>
        {
            // Adding to an active object runs create and enable within the call, even in the
            // middle of a frame. The mark on the next line then has to hold back start and frame,
            // leaving only disable and destroy for the end of the frame.
            Probe late = obj.Add<Probe>();
            late.Destroy();
        });
        t.Step();
        Assert.Equal(["A.create", "A.enable", "A.disable", "A.destroy"], journal.Where(l => l.StartsWith("A.")));
        Assert.Empty(obj.GetAll<Probe>());
    }

    [Fact]
    public void Walking_the_objects_while_creating_and_destroying_them_is_safe()
    {
        using var t = new TestEngine();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        var seen = new List<string>();

        foreach (SceneObject o in t.Engine.Graph.Objects)
        {
            seen.Add(o.Name);
            new SceneObject("New" + o.Name); // not visited: created during the walk
            // No frame is running, so B is removed at once, ahead of the walk's position. The walk
            // must step over it and go on to C.
            if (o == a) b.Destroy();
        }
        Assert.Equal(["A", "C"], seen);

        // a frame that compacts the lists in the middle of a walk: the walk finds its place again
        seen.Clear();
        // The live objects are now A, NewA and NewC. The two made during the first walk are
        // visited this time because they exist before the second begins.
        c.Destroy();
        foreach (SceneObject o in t.Engine.Graph.Objects)
        {
            seen.Add(o.Name);
            // Runs a whole frame while the enumerator stands on A; NewA and NewC must still come
            // next, each once.
            if (o == a) t.Step();
        }
        Assert.Equal(["A", "NewA", "NewC"], seen);
    }

    /// <summary>Under the throw policy a failing destroy hook leaves the destruction; the next pass finishes it, subtree included.</summary>
    [Fact]
    public void A_destruction_cut_short_by_a_failure_is_finished_by_the_next_pass()
    {
        // With failFast a hook's exception leaves through the call that ran the hook, where the
        // other tests find it in t.Errors.
        using var t = new TestEngine(failFast: true);
        List<string> journal = Probe.JournalOf(t.Engine);
        var parent = new SceneObject("Parent");
        parent.Add<Probe>().ThrowIn = "destroy";
        SceneObject child = Child("Child", parent);
        child.Add<Probe>();

        Assert.Throws<ProbeFailure>(parent.Destroy);
        // The exception ended the pass early, but the child was marked along with its parent and
        // is already hidden from lookups.
        Assert.Null(t.Engine.Graph.FindByName("Child"));
        // The frame's own removal pass picks up what the failed one left.
        t.Step();

        Assert.False(EngineObject.IsLive(parent));
        Assert.False(EngineObject.IsLive(child));
        // The failing hook is not run again when the destruction is completed: its one line was
        // written before it threw.
        Assert.Equal(1, journal.Count(l => l == "Parent.destroy"));
        Assert.Equal(1, journal.Count(l => l == "Child.destroy"));
        AssertTreeConsistent(t.Engine);
    }

    [Fact]
    public void Step_from_a_hook_of_a_destruction_outside_a_frame_is_refused()
    {
        using var t = new TestEngine();
        var obj = new SceneObject("A");
        // Destroy runs this hook directly, with no frame around it, so the engine has to recognise
        // a running destruction as a reason to refuse the step.
        obj.Add<Probe>().WhenDestroy = p => p.Engine.Step(0.1f);

        obj.Destroy();

        Assert.Contains("destruction", Assert.Single(t.Errors).Message);
        // The refusal comes before the clock moves, so no frame is counted. The exception is
        // reported like that of any other hook, and the object is still removed.
        Assert.Equal(0, t.Engine.Clock.FrameCount);
        Assert.False(EngineObject.IsLive(obj));
    }
}
