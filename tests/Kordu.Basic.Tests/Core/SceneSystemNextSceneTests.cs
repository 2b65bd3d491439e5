/*
 * Two calls of SceneSystem.LoadSceneAsyncOnLoad are made to overlap, and the tests read which
 * scene name is pending after the first one ends. In one test the first load breaks in a progress
 * listener; in the other its finish callback starts a second load. NewEngine registers the panel
 * class, its content and three scenes, of which 01-Load is current while a target loads. The tests
 * advance frame by frame, and each waiting loop has a frame limit so that a stuck load fails
 * instead of hanging.
 */
using Kordu.Basic.Tests.Support;

namespace Kordu.Basic.Tests.Core;

/// <summary>The next-scene name when switches through the loading scene overlap: a load that ends touches only its own name.</summary>
public sealed class SceneSystemNextSceneTests
{
    [BindUIPanel(UIPaneLLayerType.TOP, "UI/Panel-Load")]
    public sealed class LoadPanel : UIPanel
    {
        private LoadPanel(string path, UIPaneLLayerType type, RectNode rect) : base(path, type, rect) { }
    }

    private static TestEngine NewEngine()
    {
        var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business", typeof(LoadPanel));
        // The content is written at the path that LoadPanel's attribute names; the two strings
        // must stay equal.
        UiContent.Write(t, ("UI/Panel-Load", UiContent.Panel("Panel-Load")));
        t.Engine.Scenes.Add("01-Load", e => { });
        t.Engine.Scenes.Add("02-Menu", e => { new SceneObject("MenuThing"); });
        t.Engine.Scenes.Add("03-Shop", e => { new SceneObject("ShopThing"); });
        t.Engine.Scenes.AsyncProgressSteps = [0.5f, 0.9f];
        return t;
    }

    private static string? Active(TestEngine t) => t.Engine.Scenes.ActiveScene?.Name;

    [Fact]
    public void An_earlier_load_that_fails_leaves_the_name_of_a_later_load_under_way()
    {
        using var t = NewEngine();
        // the earlier load counts ahead of the later one: only it reaches 80, where a listener fails once
        bool failed = false;
        EventSystem<int>.AddEvent(CEventType.LOADING_PROGRESS, p =>
        {
            if (p < 80 || failed) return;
            // The flag is set before the throw, so the later load can pass 80 without being broken
            // as well.
            failed = true;
            throw new InvalidOperationException("listener broke at " + p);
        });
        var finished = new List<string>();
        SceneSystem.LoadSceneAsyncOnLoad("02-Menu", () => finished.Add("02-Menu"));
        // Twenty frames, a third of a second, give the first load its head start without letting
        // it finish.
        t.Step(1f / 60f, 20);
        Assert.Equal("02-Menu", SceneSystem.NextSceneName);

        SceneSystem.LoadSceneAsyncOnLoad("03-Shop", () => finished.Add("03-Shop"));
        Assert.Equal("03-Shop", SceneSystem.NextSceneName);
        for (int frame = 0; !failed; frame++)
        {
            Assert.True(frame < 50, "the earlier load never reached 80");
            t.Step();
        }

        Assert.Equal("listener broke at 80", Assert.Single(t.Errors).Message);
        // A failing load that cleared the name without checking whose it was would leave null
        // here.
        Assert.Equal("03-Shop", SceneSystem.NextSceneName);
        Assert.Equal("01-Load", SceneSystem.CurSceneName);

        // the later load goes on to its own switch
        for (int frame = 0; Active(t) != "03-Shop"; frame++)
        {
            Assert.True(frame < 200, "the later load never switched");
            t.Step();
        }
        // The first load's callback would have added "02-Menu", so a failed load does not report
        // itself finished.
        Assert.Equal(["03-Shop"], finished);
        Assert.Equal("03-Shop", SceneSystem.CurSceneName);
        Assert.Null(SceneSystem.NextSceneName);
        Assert.Null(t.Engine.Graph.FindByName("MenuThing"));
        Assert.Single(t.Errors);
    }

    [Fact]
    public void A_load_that_switched_leaves_the_name_of_a_load_its_callback_started_to_the_same_scene()
    {
        using var t = NewEngine();
        int finishedRuns = 0;
        // The counter is 0 only on the first arrival, so the callback starts one more load and the
        // second callback just raises it to 2. Both loads name 02-Menu, so comparing names cannot
        // tell whose entry is pending.
        SceneSystem.LoadSceneAsyncOnLoad("02-Menu", () =>
        {
            // arriving, the game goes round through the loading scene once more
            if (finishedRuns++ == 0) SceneSystem.LoadSceneAsyncOnLoad("02-Menu", () => finishedRuns++);
        });

        for (int frame = 0; finishedRuns == 0; frame++)
        {
            Assert.True(frame < 200, "the first load never switched");
            t.Step();
        }
        Assert.Equal("02-Menu", SceneSystem.NextSceneName);
        // By the time the step returns, the load started in the callback has already gone back to
        // the loading scene.
        Assert.Equal("01-Load", SceneSystem.CurSceneName);

        for (int frame = 0; finishedRuns == 1; frame++)
        {
            Assert.True(frame < 200, "the second load never switched");
            t.Step();
        }
        t.Step();
        Assert.Equal(("02-Menu", null), (SceneSystem.CurSceneName, SceneSystem.NextSceneName));
        Assert.Equal("02-Menu", Active(t));
        Assert.Empty(t.Errors);
    }
}
