/*
 * Checks scene switching, both immediate (Load) and stepwise (LoadAsync), on an engine with two
 * small scenes. A load call only asks for the switch; a later or current Step carries it out at
 * the end of a frame, removing what is not kept before the new scene is built. The tests therefore
 * follow a pattern of load, step, then look at the graph, the probes' journal or the operation.
 * Frame numbers matter throughout: FrameCount is 0 before the first Step and already 1 while that
 * step's hooks run.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Scene;

public sealed class SceneSwitchTests
{
    /// <summary>An engine with scenes "A" and "B", each making one object named after it with a probe.</summary>
    private static TestEngine TwoScenes()
    {
        // Adding a scene only lists its builder, so no scene is active yet. The order gives the
        // indices: A is 0 and B is 1. The caller disposes the engine.
        var t = new TestEngine();
        t.Engine.Scenes.Add("A", _ => new SceneObject("InA").Add<Probe>());
        t.Engine.Scenes.Add("B", _ => new SceneObject("InB").Add<Probe>());
        return t;
    }

    /// <summary>
    /// Never ends by itself, so the list shows exactly in which frames the routine was still being
    /// resumed.
    /// </summary>
    private static IEnumerator<object?> CountFrames(List<int> frames, Engine engine)
    {
        while (true)
        {
            frames.Add(engine.Clock.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void A_switch_destroys_objects_not_kept_while_kept_objects_and_their_routines_go_on()
    {
        using TestEngine t = TwoScenes();
        Engine e = t.Engine;
        e.Scenes.Load("A");
        t.Step();
        SceneObject inA = Assert.IsType<SceneObject>(e.Graph.FindByName("InA"));
        var keeper = new SceneObject("Keeper");
        keeper.KeepAcrossScenes();
        var keptChild = new SceneObject("KeptChild");
        // Only the root, Keeper, was marked; KeptChild and its probe must survive because they
        // hang below it.
        keptChild.Node.SetParent(keeper.Node);
        Probe host = keptChild.Add<Probe>();
        var frames = new List<int>();
        // The routine runs to its first yield inside this call, so it notes frame 1, the frame
        // already completed, before the next Step.
        host.StartRoutine(CountFrames(frames, e));
        var loose = new SceneObject("Loose");
        var looseChild = new SceneObject("LooseChild");
        looseChild.Node.SetParent(loose.Node);
        List<string> journal = Probe.JournalOf(e);
        journal.Clear();

        e.Scenes.Load("B");
        t.Step();

        Assert.False(EngineObject.IsLive(inA));
        Assert.False(EngineObject.IsLive(loose));
        Assert.False(EngineObject.IsLive(looseChild));
        Assert.True(EngineObject.IsLive(keeper));
        Assert.True(EngineObject.IsLive(host));
        Assert.Contains("InA.destroy", journal);
        Assert.DoesNotContain("KeptChild.destroy", journal);
        Assert.NotNull(e.Graph.FindByName("InB"));
        Assert.Equal(new SceneInfo("B", 1), e.Scenes.ActiveScene);

        t.Step(frames: 2);
        // Entry 1 comes from the start, 2 from the frame of the switch, and 3 and 4 from the two
        // frames after it: the switch neither stopped the routine nor cost it a frame.
        Assert.Equal([1, 2, 3, 4], frames);
        Assert.Contains("KeptChild.frame", journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unknown_scene_is_refused_with_a_message_naming_it(bool async)
    {
        using TestEngine t = TwoScenes();
        // Both forms must throw in the call itself, since no frame is stepped here.
        ArgumentException error = Assert.Throws<ArgumentException>(() =>
        {
            if (async) t.Engine.Scenes.LoadAsync("Nowhere");
            else t.Engine.Scenes.Load("Nowhere");
        });
        Assert.Contains("'Nowhere'", error.Message);
        // A refused load must leave no operation behind to be run by a later frame.
        Assert.Equal(0, t.Engine.Operations.PendingCount);
    }

    [Fact]
    public void A_scene_name_can_be_listed_only_once()
    {
        using TestEngine t = TwoScenes();
        Assert.Throws<ArgumentException>(() => t.Engine.Scenes.Add("A", _ => { }));
        // The refused Add leaves the list unchanged, in the order the scenes were added.
        Assert.Equal(["A", "B"], t.Engine.Scenes.SceneList);
    }

    [Fact]
    public void The_active_scene_index_and_the_loaded_event_follow_each_switch()
    {
        using TestEngine t = TwoScenes();
        Engine e = t.Engine;
        var loaded = new List<(SceneInfo Scene, bool ObjectsExist)>();
        // The lookup runs inside the handler, so the flag tells whether the scene's object already
        // existed when the event was raised.
        e.Scenes.SceneLoaded += s => loaded.Add((s, e.Graph.FindByName("In" + s.Name) is not null));
        // Before the first switch there is no active scene, shown by index -1 and a null
        // ActiveScene; IndexOf also gives -1 for an unlisted name.
        Assert.Equal(-1, e.Scenes.ActiveSceneIndex);
        Assert.Null(e.Scenes.ActiveScene);
        Assert.Equal(1, e.Scenes.IndexOf("B"));
        Assert.Equal(-1, e.Scenes.IndexOf("C"));

        e.Scenes.Load("B");
        Assert.Empty(loaded); // the switch happens in the frame, not in the call
        t.Step();
        Assert.Equal(1, e.Scenes.ActiveSceneIndex);
        e.Scenes.Load("A");
        t.Step();

        Assert.Equal(0, e.Scenes.ActiveSceneIndex);
        Assert.Equal([(new SceneInfo("B", 1), true), (new SceneInfo("A", 0), true)], loaded);
    }

    [Fact]
    public void A_switch_asked_for_during_a_frame_happens_at_its_end()
    {
        using TestEngine t = TwoScenes();
        Engine e = t.Engine;
        var old = new SceneObject("Old");
        Probe probe = old.Add<Probe>();
        // Asks from inside a frame hook, in the second step; the first step passes without a
        // request.
        probe.WhenFrame = p => { if (p.Engine.Clock.FrameCount == 2) p.Engine.Scenes.Load("A"); };
        t.Step();

        t.Step();

        Assert.Equal(0, e.Scenes.ActiveSceneIndex);
        Assert.False(EngineObject.IsLive(old));
        // Old still got its hook in frame 2, the frame of the switch, and the request did not cut
        // that frame short.
        Assert.Equal(2, probe.Frames);
    }

    [Fact]
    public void An_asynchronous_switch_climbs_one_step_a_frame_and_waits_at_0_9_for_activation()
    {
        using TestEngine t = TwoScenes();
        Engine e = t.Engine;
        e.Scenes.AsyncProgressSteps = [0.5f, 0.9f];
        int loadedCount = 0;
        e.Scenes.SceneLoaded += _ => loadedCount++;
        var old = new SceneObject("Old");

        SceneLoadOperation op = e.Scenes.LoadAsync("B");
        // Set before any frame is stepped, so the operation has no chance to activate first.
        op.AllowActivation = false;
        Assert.Equal("B", op.SceneName);
        Assert.Equal(1, op.SceneIndex);

        // the first value stands from the frame the load starts in, so its first reader sees it
        var progress = new List<float> { op.Progress };
        for (int i = 0; i < 5; i++)
        {
            t.Step();
            progress.Add(op.Progress);
        }
        // Six readings: one before any step and five after. Progress reaches 0.9 in frame 1 and
        // then holds there.
        Assert.Equal([0.5f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f], progress);
        Assert.False(op.IsDone);
        Assert.Equal(0, loadedCount);
        // While the operation waits, the old scene stays whole and nothing of the new one has been
        // built.
        Assert.True(EngineObject.IsLive(old));
        Assert.Null(e.Graph.FindByName("InB"));

        // One frame is enough after permission is given, because the progress already stands at
        // 0.9.
        op.AllowActivation = true;
        t.Step();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, loadedCount);
        Assert.Equal(1, e.Scenes.ActiveSceneIndex);
        Assert.False(EngineObject.IsLive(old));
        Assert.NotNull(e.Graph.FindByName("InB"));
    }

    /// <summary>With activation allowed from the start, the switch comes at the end of the first later frame at 0.9.</summary>
    [Theory]
    [InlineData(new[] { 0.3f, 0.6f, 0.9f }, new[] { 0.3f, 0.6f }, 2)]
    [InlineData(new[] { 0.2f, 0.95f }, new[] { 0.2f }, 1)]
    [InlineData(new[] { 0.9f }, new[] { 0.9f }, 1)]
    [InlineData(new float[0], new[] { 0.9f }, 1)]
    [InlineData(new[] { 0.4f }, new[] { 0.4f }, 1)]
    [InlineData(new[] { 0.1f, 0.2f, 0.3f, 0.9f }, new[] { 0.1f, 0.2f, 0.3f }, 3)]
    public void An_allowed_asynchronous_switch_follows_the_progress_steps(float[] steps, float[] before, int switchFrame)
    {
        using TestEngine t = TwoScenes();
        Engine e = t.Engine;
        // Steps 0.3, 0.6, 0.9 give 0.3 at frame 0, 0.6 at frame 1, and the switch in frame 2. A
        // lone 0.9 still waits for frame 1, as the starting frame does not count. When the steps
        // run out, as after 0.4, or the list is empty, the progress counts as 0.9.
        e.Scenes.AsyncProgressSteps = steps;
        SceneLoadOperation op = e.Scenes.LoadAsync("A");

        var progress = new List<float> { op.Progress };
        // The frame limit ends the loop if the operation never finishes, so the test fails on the
        // asserts below instead of hanging.
        while (!op.IsDone && e.Clock.FrameCount < 10)
        {
            t.Step();
            // The reading after the switch is left out, so the frame that reaches 0.9 and switches
            // adds no value to the list.
            if (!op.IsDone) progress.Add(op.Progress);
        }

        Assert.True(op.IsDone);
        Assert.Equal(switchFrame, e.Clock.FrameCount);
        Assert.Equal(before, progress);
        Assert.Equal(0, e.Scenes.ActiveSceneIndex);
    }

    /// <summary>The progress counts frames from the one the load started in, not from the first frame of the run.</summary>
    [Fact]
    public void An_asynchronous_switch_started_after_frame_0_counts_its_steps_from_its_own_start()
    {
        using TestEngine t = TwoScenes();
        Engine e = t.Engine;
        e.Scenes.AsyncProgressSteps = [0.2f, 0.5f, 0.9f];
        // Five frames is more than the number of steps, so counting from frame 0 would put the
        // load past its last step at once.
        t.Step(frames: 5);

        SceneLoadOperation op = e.Scenes.LoadAsync("B");
        Assert.Equal(5, op.StartFrame);
        var progress = new List<float> { op.Progress };
        while (!op.IsDone && e.Clock.FrameCount < 20)
        {
            t.Step();
            if (!op.IsDone) progress.Add(op.Progress);
        }

        Assert.Equal([0.2f, 0.5f], progress);
        // 0.2 stands at frame 5, 0.5 at frame 6, and 0.9 is reached in frame 7, where the switch
        // follows.
        Assert.Equal(7, e.Clock.FrameCount);
        Assert.Equal(1, e.Scenes.ActiveSceneIndex);
        Assert.NotNull(e.Graph.FindByName("InB"));
    }

    [Fact]
    public void The_old_scene_leaves_with_its_hooks_before_the_new_scene_is_built()
    {
        using TestEngine t = TwoScenes();
        Engine e = t.Engine;
        e.Scenes.Load("A");
        t.Step();
        // marked earlier in the frame of the switch: it leaves with the old scene, not after the new one
        var kept = new SceneObject("Kept");
        kept.KeepAcrossScenes();
        Probe marker = kept.Add<Probe>();
        // Destroys the probe alone, not its object, in frame 3, the frame in which scene B is
        // loaded below.
        marker.WhenFrame = p => { if (p.Engine.Clock.FrameCount == 3) p.Destroy(); };
        List<string> journal = Probe.JournalOf(e);
        t.Step();
        // The extra frame before this lets Kept's first-frame hooks pass, so the journal holds
        // nothing but the frame of the switch.
        journal.Clear();

        e.Scenes.Load("B");
        t.Step();

        // destroys leave in the order they were asked for
        Assert.Equal(["InA.frame", "Kept.frame", "Kept.disable", "Kept.destroy", "InA.disable", "InA.destroy", "InB.create", "InB.enable"], journal);
        // The object outlives both its component's destroy and the switch, and no longer offers
        // the probe.
        Assert.True(EngineObject.IsLive(kept));
        Assert.Null(kept.Get<Probe>());
    }

    [Fact]
    public void A_routine_that_reads_the_progress_once_a_frame_sees_each_step_in_its_own_frame()
    {
        using TestEngine t = TwoScenes();
        Engine e = t.Engine;
        e.Scenes.AsyncProgressSteps = [0.5f, 0.9f];
        var keeper = new SceneObject("Keeper");
        keeper.KeepAcrossScenes();
        Probe host = keeper.Add<Probe>();
        var seen = new List<(int Frame, float Progress)>();
        IEnumerator<object?> Watch()
        {
            // The load is asked for inside the routine, which starts before any step, so its first
            // frame is 0.
            SceneLoadOperation op = e.Scenes.LoadAsync("B");
            op.AllowActivation = false;
            for (int i = 0; i < 3; i++)
            {
                seen.Add((e.Clock.FrameCount, op.Progress));
                yield return null;
            }
            // Reached when the routine resumes in frame 3, after readings in frames 0, 1 and 2;
            // until then the switch is held back.
            op.AllowActivation = true;
        }
        host.StartRoutine(Watch());

        t.Step(frames: 4);

        Assert.Equal([(0, 0.5f), (1, 0.9f), (2, 0.9f)], seen);
        Assert.Equal(1, e.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void A_routine_can_wait_for_an_asynchronous_switch()
    {
        using TestEngine t = TwoScenes();
        Engine e = t.Engine;
        var keeper = new SceneObject("Keeper");
        // Keeper has to outlive the switch, since its probe hosts the routine that waits for it.
        keeper.KeepAcrossScenes();
        Probe host = keeper.Add<Probe>();
        bool sawScene = false;
        IEnumerator<object?> Switch()
        {
            // Yielding the operation suspends the routine until the load is done, so the next line
            // must already find the new scene's object.
            yield return e.Scenes.LoadAsync("B");
            sawScene = e.Graph.FindByName("InB") is not null;
        }
        Routine r = host.StartRoutine(Switch());

        // The progress steps are left at their default here, so the test asks only that everything
        // is finished within six frames, not in which one.
        t.Step(frames: 6);

        Assert.True(r.IsFinished);
        Assert.True(sawScene);
    }
}
