/*
 * Pins down when a component's hooks run as its object is created, switched on or off, and
 * destroyed. Probe components write each hook to the engine's journal as "Name.hook", and the
 * tests compare that journal in full, by count or by order. Create, enable and disable run inside
 * the call that causes them, while start and frame need a frame from TestEngine.Step. Objects join
 * the engine without being handed it, so each test makes its TestEngine first. Probe's delegates
 * and ThrowIn make a chosen hook act or fail.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Scene;

public sealed class ComponentHookTests
{
    /// <summary>
    /// The object starts as an active root and takes on its parent's state only with SetParent.
    /// Callers add components after this returns, so under an inactive parent those components are
    /// not created.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent.Node);
        return o;
    }

    [Fact]
    public void A_component_added_by_its_type_is_attached_and_hooked_like_one_added_by_name()
    {
        using var t = new TestEngine();
        var obj = new SceneObject("Obj");
        Probe first = obj.Add<Probe>();

        Component second = obj.Add(typeof(Probe));

        // No Step has run, so all four lines come from the two Add calls themselves.
        Assert.Equal(["Obj.create", "Obj.enable", "Obj.create", "Obj.enable"], Probe.JournalOf(t.Engine));
        Assert.Equal([first, (Probe)second], obj.GetAll<Probe>());
        Assert.Same(obj, second.SceneObject);
        Assert.Throws<ArgumentException>(() => obj.Add(typeof(string)));
    }

    [Fact]
    public void GetAll_leaves_out_components_marked_for_destruction()
    {
        using var t = new TestEngine();
        var obj = new SceneObject("Obj");
        Probe a = obj.Add<Probe>(), b = obj.Add<Probe>(), c = obj.Add<Probe>();
        Probe driver = new SceneObject("Driver").Add<Probe>();
        Probe[]? during = null;
        driver.WhenFrame = _ =>
        {
            // The hook may run in later frames too; the filled result doubles as the mark that the
            // work is done.
            if (during is not null) return;
            // Within a frame this only marks b, so GetAll has to leave out a component that has
            // not been removed yet.
            b.Destroy();
            during = obj.GetAll<Probe>();
        };

        t.Step();

        Assert.Equal([a, c], during);
        Assert.Equal([a, c], obj.GetAll<Probe>());
        Assert.Empty(obj.GetAll<Button>());
    }

    [Fact]
    public void Adding_to_an_active_object_runs_create_and_enable_inside_the_call()
    {
        using var t = new TestEngine();
        var obj = new SceneObject("A");
        Probe probe = obj.Add<Probe>();

        Assert.Equal(["A.create", "A.enable"], Probe.JournalOf(t.Engine));
        Assert.Same(obj, probe.SceneObject);
        Assert.True(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void Components_of_an_inactive_object_are_created_only_when_it_is_first_active()
    {
        using var t = new TestEngine();
        List<string> journal = Probe.JournalOf(t.Engine);
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        SceneObject child = Child("Child", parent);
        child.Add<Probe>();
        parent.Add<Probe>();
        // Frames that pass while the parent is inactive must not create anything either.
        t.Step(frames: 2);
        Assert.Empty(journal);

        parent.SetActive(true);
        // The child's component was added first, yet the parent's is hooked first: activation goes
        // from an object down to its children, whatever the order of adding.
        Assert.Equal(["Parent.create", "Parent.enable", "Child.create", "Child.enable"], journal);

        parent.SetActive(false);
        parent.SetActive(true);
        // The journal still holds the first activation, so a count of 1 shows that the second one
        // did not create the component again.
        Assert.Equal(1, journal.Count(l => l == "Child.create"));
    }

    [Fact]
    public void SetActive_runs_disable_and_enable_through_the_subtree_but_not_into_inactive_children()
    {
        using var t = new TestEngine();
        List<string> journal = Probe.JournalOf(t.Engine);
        var root = new SceneObject("Root");
        root.Add<Probe>();
        SceneObject child = Child("Child", root);
        child.Add<Probe>();
        Child("Grand", child).Add<Probe>();
        SceneObject off = Child("Off", root);
        // Switched off before its Probe is added, so that Probe is never created, and no line
        // starting with "Off." may appear even when Root is activated again.
        off.SetActive(false);
        off.Add<Probe>();
        t.Step();
        journal.Clear();

        root.SetActive(false);
        Assert.Equal(["Root.disable", "Child.disable", "Grand.disable"], journal);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and stays on; ActiveInHierarchy also depends on
        // the ancestors, here on Root.
        Assert.True(child.ActiveSelf);
        t.Step();
        Assert.Equal(3, journal.Count); // no frame hooks while inactive

        journal.Clear();
        root.SetActive(true);
        Assert.Equal(["Root.enable", "Child.enable", "Grand.enable"], journal);
        t.Step();
        // Skip(3) passes over the enable lines still in the journal. No start follows them,
        // because start already ran in the first Step and does not run again on re-enabling.
        Assert.Equal(["Root.frame", "Child.frame", "Grand.frame"], journal.Skip(3));
    }

    [Fact]
    public void The_enabled_flag_switches_one_component_and_holds_back_its_start()
    {
        using var t = new TestEngine();
        List<string> journal = Probe.JournalOf(t.Engine);
        var obj = new SceneObject("A");
        Probe probe = obj.Add<Probe>();
        // Add has already run create and enable, so switching off adds a disable. Start is still
        // owed at this point, and two frames pass without it.
        probe.Enabled = false;
        t.Step(frames: 2);
        Assert.Equal(["A.create", "A.enable", "A.disable"], journal);
        Assert.False(probe.IsActiveAndEnabled);

        journal.Clear();
        probe.Enabled = true;
        t.Step(frames: 2);
        // The delayed start comes in the first enabled frame, just before that frame's own hook;
        // the second frame adds only "A.frame".
        Assert.Equal(["A.enable", "A.start", "A.frame", "A.frame"], journal);

        // switched off while the object is inactive: activation creates it but does not enable it
        var sleeper = new SceneObject("S");
        sleeper.SetActive(false);
        Probe quiet = sleeper.Add<Probe>();
        // The component has not been created yet, so changing the flag runs no disable hook.
        quiet.Enabled = false;
        journal.Clear();
        sleeper.SetActive(true);
        Assert.Equal(["S.create"], journal);
        // Create already ran on activation, so only enable is left to run.
        quiet.Enabled = true;
        Assert.Equal(["S.create", "S.enable"], journal);
    }

    [Fact]
    public void Destroying_an_object_disables_and_destroys_its_subtree_and_it_is_no_longer_found()
    {
        using var t = new TestEngine();
        List<string> journal = Probe.JournalOf(t.Engine);
        var parent = new SceneObject("Parent");
        Probe parentProbe = parent.Add<Probe>();
        SceneObject child = Child("Child", parent);
        child.Tag = "T";
        child.Add<Probe>();
        var other = new SceneObject("Other");
        other.Add<Probe>();
        t.Step();
        journal.Clear();

        // Outside a frame the whole destruction finishes inside this call, so the checks below
        // need no Step.
        parent.Destroy();

        // Two components with a disable and a destroy each make four lines. The checks that follow
        // fix the order within each component and leave the order between parent and child open.
        Assert.Equal(4, journal.Count);
        Assert.True(journal.IndexOf("Parent.disable") < journal.IndexOf("Parent.destroy"));
        Assert.True(journal.IndexOf("Child.disable") < journal.IndexOf("Child.destroy"));
        Assert.False(EngineObject.IsLive(parent));
        Assert.False(EngineObject.IsLive(child));
        Assert.False(EngineObject.IsLive(parentProbe));
        Assert.False(EngineObject.IsLive(null));
        Assert.Null(t.Engine.Graph.FindByName("Child"));
        Assert.Null(t.Engine.Graph.FindByTag("T"));
        Assert.DoesNotContain(t.Engine.Graph.RootNodes, n => n.SceneObject == parent);
        Assert.Single(t.Engine.Graph.FindAll<Probe>());

        journal.Clear();
        t.Step();
        Assert.Equal(["Other.frame"], journal);
        parent.Destroy(); // a second destroy is harmless
        Assert.Equal(["Other.frame"], journal);
    }

    [Fact]
    public void Destroying_one_component_leaves_its_object_and_the_other_components()
    {
        using var t = new TestEngine();
        List<string> journal = Probe.JournalOf(t.Engine);
        var obj = new SceneObject("A");
        Probe first = obj.Add<Probe>();
        Canvas kept = obj.Add<Canvas>();
        t.Step();
        journal.Clear();

        first.Destroy();

        Assert.Equal(["A.disable", "A.destroy"], journal);
        Assert.True(EngineObject.IsLive(obj));
        Assert.False(EngineObject.IsLive(first));
        Assert.Null(obj.Get<Probe>());
        Assert.Same(kept, obj.Get<Canvas>());
        t.Step();
        Assert.Equal(2, journal.Count);
        // The node cannot be removed from a living object by itself; the call throws.
        Assert.Throws<InvalidOperationException>(() => obj.Node.Destroy());
    }

    [Fact]
    public void A_component_that_was_never_created_gets_no_hooks_when_destroyed()
    {
        using var t = new TestEngine();
        var obj = new SceneObject("A");
        obj.SetActive(false);
        obj.Add<Probe>();
        // The Probe was added while the object was inactive, so create and enable never ran.
        // Disable and destroy answer to those two, and so they are left out as well.
        obj.Destroy();
        Assert.Empty(Probe.JournalOf(t.Engine));
    }

    /// <summary>Hooks that destroy again while a destruction is under way must not repeat any hook, in a frame or outside.</summary>
    [Theory]
    [InlineData("own object from OnDisable", false)]
    [InlineData("own object from OnDestroy", false)]
    [InlineData("parent from the child's OnDestroy", false)]
    [InlineData("own component from OnDestroy", false)]
    [InlineData("own object from OnDisable", true)]
    [InlineData("own object from OnDestroy", true)]
    [InlineData("parent from the child's OnDestroy", true)]
    [InlineData("own component from OnDestroy", true)]
    public void A_destroy_started_by_a_hook_of_a_destruction_runs_each_hook_once(string how, bool inFrame)
    {
        using var t = new TestEngine();
        List<string> journal = Probe.JournalOf(t.Engine);
        var parent = new SceneObject("Parent");
        Probe parentProbe = parent.Add<Probe>();
        SceneObject child = Child("Child", parent);
        Probe childProbe = child.Add<Probe>();
        // Each case starts a second destroy while the first is still under way. The labels have to
        // equal the InlineData texts exactly, since the switch has no default.
        switch (how)
        {
            case "own object from OnDisable": parentProbe.WhenDisable = p => p.SceneObject.Destroy(); break;
            case "own object from OnDestroy": parentProbe.WhenDestroy = p => p.SceneObject.Destroy(); break;
            case "parent from the child's OnDestroy": childProbe.WhenDestroy = _ => parent.Destroy(); break;
            case "own component from OnDestroy": parentProbe.WhenDestroy = p => p.Destroy(); break;
        }
        journal.Clear();

        if (inFrame)
        {
            Probe driver = new SceneObject("Driver").Add<Probe>();
            // In a frame the parent is only marked here and its hooks run at the frame's end; in
            // the other branch they run inside Destroy. The nested destroy therefore meets two
            // different paths.
            driver.WhenFrame = _ => parent.Destroy();
            t.Step();
        }
        else parent.Destroy();

        // Counting leaves the order free but catches a repeat: a nested destroy that started the
        // work over would give 2.
        Assert.Equal(1, journal.Count(l => l == "Parent.disable"));
        Assert.Equal(1, journal.Count(l => l == "Child.disable"));
        Assert.Equal(1, journal.Count(l => l == "Parent.destroy"));
        Assert.Equal(1, journal.Count(l => l == "Child.destroy"));
        Assert.False(EngineObject.IsLive(parent));
        Assert.False(EngineObject.IsLive(child));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Deactivating walks the object's components and children while their hooks run; a hook that destroys
    /// its own component or object must not make the walk skip the next one, which would keep running while inactive.
    /// </summary>
    [Theory]
    [InlineData("own component")]
    [InlineData("own object")]
    public void A_disable_hook_that_destroys_does_not_make_deactivation_skip_the_next_one(string what)
    {
        using var t = new TestEngine();
        List<string> journal = Probe.JournalOf(t.Engine);
        var root = new SceneObject("Root");
        SceneObject first = Child("First", root);
        Probe selfDestroying = first.Add<Probe>();
        first.Add<Probe>();
        SceneObject second = Child("Second", root);
        second.Add<Probe>();
        // This is the first of two Probes on First, so its removal changes the component list, or
        // with "own object" the child list, while the deactivation is walking it.
        selfDestroying.WhenDisable = p => { if (what == "own component") p.Destroy(); else p.SceneObject.Destroy(); };
        t.Step();
        journal.Clear();

        root.SetActive(false);
        // A component that the walk had skipped would still be enabled and would write a ".frame"
        // line in this step.
        t.Step();

        // One line for each of First's two Probes: 1 would mean that one was skipped, 3 that one
        // was disabled twice.
        Assert.Equal(2, journal.Count(l => l == "First.disable"));
        Assert.Contains("Second.disable", journal);
        Assert.DoesNotContain(journal, l => l.EndsWith(".frame"));
        Assert.Empty(t.Errors);
    }

    /// <summary>A hook that throws is reported; the other component's hooks, and the frame, go on.</summary>
    [Theory]
    [InlineData("create")]
    [InlineData("enable")]
    [InlineData("start")]
    [InlineData("frame")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void A_hook_that_throws_is_reported_and_the_others_go_on(string hook)
    {
        using var t = new TestEngine();
        List<string> journal = Probe.JournalOf(t.Engine);
        var bad = new SceneObject("Bad");
        var good = new SceneObject("Good");
        // Both objects start inactive so that ThrowIn is in place before create runs. On an active
        // object Add would run create before it returned.
        bad.SetActive(false);
        good.SetActive(false);
        bad.Add<Probe>().ThrowIn = hook;
        good.Add<Probe>();
        var seen = new List<Exception>();
        t.Engine.UnhandledError += seen.Add;

        bad.SetActive(true);
        good.SetActive(true);
        t.Step(frames: 2);
        bad.Destroy();
        good.Destroy();

        ProbeFailure failure = Assert.IsType<ProbeFailure>(seen[0]);
        Assert.Equal($"Bad fails in {hook}", failure.Message);
        // ThrowIn fails on each run of its hook. The two steps run frame twice, giving two
        // reports; the other hooks run once in this test.
        Assert.Equal(hook == "frame" ? 2 : 1, seen.Count);
        Assert.Contains(t.Lines, l => l.Level == LogLevel.Error && l.Text.Contains($"Bad fails in {hook}"));
        // Bad is activated and destroyed before Good, yet Good must show its full life: one start
        // and two frames from the two steps.
        Assert.Equal(
            ["Good.create", "Good.enable", "Good.start", "Good.frame", "Good.frame", "Good.disable", "Good.destroy"],
            journal.Where(l => l.StartsWith("Good.")));
    }

    [Fact]
    public void A_component_can_be_added_by_type_but_not_a_node_or_a_non_component()
    {
        using var t = new TestEngine();
        var obj = new SceneObject("A");
        Assert.IsType<Probe>(obj.Add(typeof(Probe)));
        Assert.Throws<ArgumentException>(() => obj.Add(typeof(Node)));
        Assert.Throws<ArgumentException>(() => obj.Add(typeof(string)));
        // The base type is refused too, so being assignable to Component is not enough.
        Assert.Throws<ArgumentException>(() => obj.Add(typeof(Component)));
        obj.Destroy();
        // On a destroyed object the state is at fault and not the type, hence a different
        // exception from the ones above.
        Assert.Throws<InvalidOperationException>(() => obj.Add<Probe>());
    }
}
