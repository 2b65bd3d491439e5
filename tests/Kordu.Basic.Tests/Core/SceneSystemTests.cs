/*
 * Checks how SceneSystem changes scenes: directly through LoadScene, or by way of the "01-Load"
 * scene and its panel through LoadSceneAsyncOnLoad. Each test builds its own TestEngine, asks for
 * a switch and then calls Step, because the active scene changes only when a frame is stepped,
 * while SceneSystem's names can change inside the call. The tests therefore compare several views
 * of a switch: the static names, the engine's active scene and the objects in its graph.
 */
using System.Runtime.CompilerServices;
using Kordu.Basic.Tests.Support;

namespace Kordu.Basic.Tests.Core;

public sealed class SceneSystemTests
{
    /// <summary>
    /// The path in the attribute has to equal the one the load uses, and the type has to be in the
    /// module list, or the panel can't be shown. Nothing here calls the private constructor; the UI
    /// code creates the panel through reflection.
    /// </summary>
    [BindUIPanel(UIPaneLLayerType.TOP, "UI/Panel-Load")]
    public sealed class LoadPanel : UIPanel
    {
        private LoadPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
    }

    /// <summary>
    /// The given types become the content of the "Kordu-Business" module, so with none there is no
    /// panel to bind. "02-Menu" puts MenuThing in the graph, which lets a test tell a scene that
    /// was really built from one that is only named.
    /// </summary>
    private static TestEngine NewEngine(params Type[] module)
    {
        var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business", module);
        t.Engine.Scenes.Add("01-Load", e => { });
        t.Engine.Scenes.Add("02-Menu", e => { new SceneObject("MenuThing"); });
        return t;
    }

    private static TestEngine WithLoadPanel()
    {
        TestEngine t = NewEngine(typeof(LoadPanel));
        UiContent.Write(t, ("UI/Panel-Load", UiContent.Panel("Panel-Load")));
        return t;
    }

    // loaded in a frame of its own, so nothing of the test keeps the asset referenced
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoadAndDrop(TestEngine t, string path) => Assert.NotNull(t.Engine.Assets.Load<TextAsset>(path));

    private static string? Active(TestEngine t) => t.Engine.Scenes.ActiveScene?.Name;

    /// <summary>
    /// The callback records the names it sees, and "02-Menu|none" shows that they are already final
    /// when it runs, although the engine switches only in the next step. With no callback the
    /// expected list is empty and the rest must hold unchanged.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadScene_runs_the_callback_before_it_returns_and_switches_by_the_end_of_the_frame(bool withCallback)
    {
        using var t = NewEngine();
        var seen = new List<string>();
        Action? finished = withCallback
            ? () => seen.Add($"{SceneSystem.CurSceneName}|{SceneSystem.NextSceneName ?? "none"}")
            : null;
        Assert.Null(SceneSystem.CurSceneName);
        Assert.Null(SceneSystem.NextSceneName);

        SceneSystem.LoadScene("02-Menu", finished);
        string[] want = withCallback ? ["02-Menu|none"] : [];
        Assert.Equal(want, seen);
        Assert.Equal("02-Menu", SceneSystem.CurSceneName);
        Assert.Null(SceneSystem.NextSceneName);

        t.Step();
        Assert.Equal("02-Menu", Active(t));
        Assert.Equal("02-Menu", SceneSystem.GetCurScene()?.Name);
        Assert.NotNull(t.Engine.Graph.FindByName("MenuThing"));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// One asset is dropped before the switch and one after the first pass. The count going 1, 0,
    /// 1, 0 takes two releases, since passing frames alone don't let unreferenced assets go.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadScene_releases_unreferenced_assets_in_two_passes(bool withCallback)
    {
        using var t = NewEngine();
        t.WriteContent("Texts/First.txt", "first");
        t.WriteContent("Texts/Second.txt", "second");
        LoadAndDrop(t, "Texts/First");
        Assert.Equal(1, t.Engine.Assets.CachedCount);

        SceneSystem.LoadScene("02-Menu", withCallback ? () => { } : null);
        t.Step();
        Assert.Equal(0, t.Engine.Assets.CachedCount);

        // loaded after the first pass: only a second pass lets it go
        LoadAndDrop(t, "Texts/Second");
        Assert.Equal(1, t.Engine.Assets.CachedCount);
        t.Step(1f / 60f, 3);
        Assert.Equal(0, t.Engine.Assets.CachedCount);
        Assert.Equal(0, t.Engine.Routines.Count);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Without_a_switch_unreferenced_assets_stay_cached()
    {
        using var t = NewEngine();
        t.WriteContent("Texts/First.txt", "first");
        LoadAndDrop(t, "Texts/First");
        t.Step(1f / 60f, 5);
        Assert.Equal(1, t.Engine.Assets.CachedCount);
    }

    /// <summary>
    /// The callback is called after the switch has been requested, so its exception can't take the
    /// request back: the name is set and the next frame still changes the scene.
    /// </summary>
    [Fact]
    public void A_failing_callback_reaches_the_caller_after_the_switch_was_asked_for()
    {
        using var t = NewEngine();
        Exception? e = Record.Exception(() => SceneSystem.LoadScene("02-Menu", () => throw new InvalidOperationException("finished broke")));
        Assert.Equal("finished broke", e?.Message);
        Assert.Equal("02-Menu", SceneSystem.CurSceneName);
        t.Step();
        Assert.Equal("02-Menu", Active(t));
        // no cleanup routine was started for that switch
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    /// <summary>
    /// The panel is shown before any scene is requested. With no type bound to its path the call
    /// fails there, so even "01-Load" is not entered and both names stay null.
    /// </summary>
    [Fact]
    public void Loading_through_the_load_scene_without_a_bound_panel_fails_and_switches_nothing()
    {
        using var t = NewEngine();
        UiContent.Write(t);
        bool finished = false;
        Exception? e = Record.Exception(() => SceneSystem.LoadSceneAsyncOnLoad("02-Menu", () => finished = true));
        Assert.Equal("ShowUIPanel() is error! uiPanth=UI/Panel-Load", e?.Message);
        Assert.Null(SceneSystem.CurSceneName);
        Assert.Null(SceneSystem.NextSceneName);

        t.Step(1f / 60f, 120);
        Assert.Null(Active(t));
        Assert.False(finished);
        Assert.Null(t.Engine.Graph.FindByName("MenuThing"));
    }

    /// <summary>
    /// Traces a whole load. Progress 0.5 is reported as 50, 0.9 ends the loading phase, 51 to 100
    /// follow one per frame, and 100 is reported once more: 1 + 50 + 1 = 52 reports. The first
    /// comes inside the call, the others take 51 frames, and the switch comes in the frame after
    /// those.
    /// </summary>
    [Fact]
    public void Loading_through_the_load_scene_counts_to_100_and_then_switches()
    {
        using var t = WithLoadPanel();
        t.Engine.Scenes.AsyncProgressSteps = [0.5f, 0.9f];
        var events = new List<(int Progress, string? Cur, string? Next, string? Active)>();
        EventSystem<int>.AddEvent(CEventType.LOADING_PROGRESS, p => events.Add((p, SceneSystem.CurSceneName, SceneSystem.NextSceneName, Active(t))));
        int finishedFrame = -1;
        string? activeAtFinished = "unset";

        SceneSystem.LoadSceneAsyncOnLoad("02-Menu", () =>
        {
            finishedFrame = t.Engine.Clock.FrameCount;
            activeAtFinished = Active(t);
        });

        // the first report comes inside the call
        Assert.Equal([(50, "01-Load", "02-Menu", null)], events);
        Assert.Equal("01-Load", SceneSystem.CurSceneName);
        Assert.Equal("02-Menu", SceneSystem.NextSceneName);
        Assert.IsType<LoadPanel>(UISystem.GetTopUIPanel());

        int[] expected = [50, .. Enumerable.Range(51, 50), 100];
        // The check for exactly one more report in each frame also keeps this loop finite, because
        // a frame without a report fails at once.
        while (events.Count < expected.Length)
        {
            int before = events.Count;
            t.Step();
            Assert.Equal(before + 1, events.Count); // one report per frame
            Assert.Equal("01-Load", Active(t));
        }
        Assert.Equal(expected, events.Select(e => e.Progress));
        Assert.All(events, e => Assert.Equal(("01-Load", "02-Menu"), (e.Cur, e.Next)));
        Assert.Equal(-1, finishedFrame);
        Assert.Null(t.Engine.Graph.FindByName("MenuThing"));

        t.Step();
        Assert.Equal(expected.Length, events.Count);
        Assert.Equal("02-Menu", Active(t));
        Assert.NotNull(t.Engine.Graph.FindByName("MenuThing"));
        Assert.Equal("02-Menu", SceneSystem.CurSceneName);
        Assert.Null(SceneSystem.NextSceneName);
        // the callback runs in the frame of the switch, just before it
        Assert.Equal(t.Engine.Clock.FrameCount, finishedFrame);
        Assert.Equal("01-Load", activeAtFinished);

        // the loading panel stays pushed and kept
        Assert.IsType<LoadPanel>(UISystem.GetTopUIPanel());
        t.Step(1f / 60f, 5);
        Assert.Equal(expected.Length, events.Count);
        Assert.Equal(0, t.Engine.Routines.Count);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Each row pairs the progress the engine gives per step with the reports expected before the
    /// count starts. The first 0.9 has no entry in the second array, because reaching it starts the
    /// count instead: 0.899 gives 89, then 90 is the first counted value.
    /// </summary>
    public static TheoryData<float[], int[]> Curves => new()
    {
        // truncated, not rounded
        { [0.899f, 0.9f], [89] },
        { [0.1f, 0.1f, 0.45f, 0.9f], [10, 10, 45] },
        // a load done at once still counts up from 0
        { [0.9f], [] },
        // once counting, a load that falls back is not looked at again
        { [0.5f, 0.9f, 0.2f, 0.2f], [50] },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void The_loading_phase_reports_truncated_percentages_then_counts_up_one_per_frame(float[] steps, int[] loading)
    {
        using var t = WithLoadPanel();
        t.Engine.Scenes.AsyncProgressSteps = steps;
        var seen = new List<int>();
        EventSystem<int>.AddEvent(CEventType.LOADING_PROGRESS, seen.Add);

        SceneSystem.LoadSceneAsyncOnLoad("02-Menu", null);
        // The count goes on from the last loading report, or from 0 if there was none. For [0.899,
        // 0.9] that is 89, then 90 to 100 and a second 100: 13 reports, of which the first is made
        // inside the call, so 12 steps bring the rest.
        int last = loading.Length == 0 ? 0 : loading[^1];
        int[] expected = [.. loading, .. Enumerable.Range(last + 1, 100 - last), 100];
        t.Step(1f / 60f, expected.Length - 1);
        Assert.Equal(expected, seen);
        Assert.Equal("01-Load", Active(t));

        t.Step();
        Assert.Equal("02-Menu", Active(t));
        Assert.Equal(expected.Length, seen.Count);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The two values fail in different places: 50 is reported in the routine's first step, which
    /// runs inside the call, and 60 ten frames later. Either way the load scene stays active and
    /// the target is given up.
    /// </summary>
    [Theory]
    [InlineData(50)]
    [InlineData(60)]
    public void A_failing_progress_listener_ends_the_load_and_the_switch_never_happens(int failAt)
    {
        using var t = WithLoadPanel();
        t.Engine.Scenes.AsyncProgressSteps = [0.5f, 0.9f];
        var seen = new List<int>();
        bool finished = false;
        EventSystem<int>.AddEvent(CEventType.LOADING_PROGRESS, p =>
        {
            seen.Add(p);
            if (p == failAt) throw new InvalidOperationException("listener broke");
        });

        Exception? e = Record.Exception(() => SceneSystem.LoadSceneAsyncOnLoad("02-Menu", () => finished = true));
        t.Step(1f / 60f, 200);

        // a failure in the first step reaches the caller, a later one the engine
        Exception failure = Assert.Single(e is null ? t.Errors : [e, .. t.Errors]);
        Assert.Equal("listener broke", failure.Message);
        Assert.Equal(failAt, seen[^1]);
        Assert.Equal("01-Load", Active(t));
        Assert.Null(t.Engine.Graph.FindByName("MenuThing"));
        Assert.False(finished);
        Assert.Equal("01-Load", SceneSystem.CurSceneName);
        // the load ended: its target is no longer the next scene
        Assert.Null(SceneSystem.NextSceneName);
    }

    /// <summary>
    /// The load runs as a routine that ends with the root object, here ten frames in and still
    /// counting. The next name has to be cleared on that path too, or it would go on naming a scene
    /// that never comes.
    /// </summary>
    [Fact]
    public void A_load_stopped_with_its_root_object_leaves_no_next_scene_name()
    {
        using var t = WithLoadPanel();
        SceneSystem.LoadSceneAsyncOnLoad("02-Menu", null);
        t.Step(1f / 60f, 10);
        Assert.Equal("02-Menu", SceneSystem.NextSceneName);

        GameManager.Instance.SceneObject.Destroy();
        t.Step(1f / 60f, 200);

        Assert.Null(SceneSystem.NextSceneName);
        Assert.Equal("01-Load", Active(t));
    }

    /// <summary>
    /// Follows one unreferenced text, which has to stay cached while the panel counts and be gone
    /// soon after the switch. Comparing with a baseline leaves out whatever else is still in the
    /// cache.
    /// </summary>
    [Fact]
    public void The_switch_through_the_load_scene_releases_unreferenced_assets_after_it()
    {
        using var t = WithLoadPanel();
        t.Engine.Scenes.AsyncProgressSteps = [0.9f];
        t.WriteContent("Texts/First.txt", "first");
        SceneSystem.LoadSceneAsyncOnLoad("02-Menu", null);
        // what the start of the UI left in the cache is let go first, so only the text is counted
        t.Engine.Assets.ReleaseUnused();
        t.Step();
        int baseline = t.Engine.Assets.CachedCount;
        LoadAndDrop(t, "Texts/First");

        // Starting from 0.9 the count takes about 100 frames, so 200 is a bound that turns a
        // missing switch into a failure instead of an endless loop.
        for (int frame = 0; Active(t) != "02-Menu"; frame++)
        {
            Assert.True(frame < 200, "the switch never came");
            // nothing releases it before the switch
            Assert.Equal(baseline + 1, t.Engine.Assets.CachedCount);
            t.Step();
        }
        t.Step(1f / 60f, 5);

        Assert.Equal(baseline, t.Engine.Assets.CachedCount);
        Assert.Equal(0, t.Engine.Routines.Count);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Two ways to be refused: a scene that was never added, and one that was added but whose file
    /// is malformed because its Object element isn't closed.
    /// </summary>
    public static TheoryData<string, string> RefusedSwitches => new()
    {
        // the scene, what the platform's error names
        { "03-Nowhere", "03-Nowhere" },
        { "04-Broken", "Scenes/04-Broken.scene" },
    };

    [Theory]
    [MemberData(nameof(RefusedSwitches))]
    public void A_refused_direct_switch_leaves_no_next_scene_name_and_runs_nothing(string scene, string named)
    {
        using var t = NewEngine();
        t.Engine.Scenes.Add("04-Broken");
        t.WriteContent("Scenes/04-Broken.scene", "<Scene><Object name=\"x\"></Scene>");
        // Entering "02-Menu" first gives the current name a value to keep. The five frames let
        // that switch's cleanup routine end, so the final routine count concerns the refused
        // switch alone.
        SceneSystem.LoadScene("02-Menu", null);
        t.Step(1f / 60f, 5);
        bool finished = false;

        Exception? e = Record.Exception(() => SceneSystem.LoadScene(scene, () => finished = true));

        Assert.Contains(named, e?.Message, StringComparison.Ordinal);
        Assert.Null(SceneSystem.NextSceneName);
        Assert.Equal("02-Menu", SceneSystem.CurSceneName);
        Assert.False(finished);
        t.Step();
        Assert.Equal("02-Menu", Active(t));
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    /// <summary>
    /// Unlike the direct switch, this one has already moved to "01-Load" when the target is
    /// refused, so that scene stays current and only the next name is cleared.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedSwitches))]
    public void A_refused_target_of_the_switch_through_the_load_scene_leaves_no_next_scene_name(string scene, string named)
    {
        using var t = WithLoadPanel();
        t.Engine.Scenes.Add("04-Broken");
        t.WriteContent("Scenes/04-Broken.scene", "<Scene><Object name=\"x\"></Scene>");
        bool finished = false;

        // the target is asked for in the routine's first step, inside the call
        Exception? e = Record.Exception(() => SceneSystem.LoadSceneAsyncOnLoad(scene, () => finished = true));

        Assert.Contains(named, e?.Message, StringComparison.Ordinal);
        Assert.Equal("01-Load", SceneSystem.CurSceneName);
        Assert.Null(SceneSystem.NextSceneName);
        t.Step(1f / 60f, 120);
        Assert.Equal("01-Load", Active(t));
        Assert.False(finished);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The engine is set up by hand because NewEngine would add "01-Load". The panel can be shown
    /// here, so the failure comes from requesting the load scene itself, and neither name may be
    /// left set.
    /// </summary>
    [Fact]
    public void A_missing_load_scene_leaves_no_next_scene_name()
    {
        using var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business", typeof(LoadPanel));
        UiContent.Write(t, ("UI/Panel-Load", UiContent.Panel("Panel-Load")));
        t.Engine.Scenes.Add("02-Menu", e => { });

        Exception? e = Record.Exception(() => SceneSystem.LoadSceneAsyncOnLoad("02-Menu", null));

        Assert.Contains("01-Load", e?.Message, StringComparison.Ordinal);
        Assert.Null(SceneSystem.CurSceneName);
        Assert.Null(SceneSystem.NextSceneName);
        t.Step(1f / 60f, 5);
        Assert.Null(Active(t));
    }
}
