/*
 * Tests how scene files become live objects and how bad ones are refused. Each test writes XML
 * into a fresh engine's content, adds the scene by name and calls Scenes.Load. Load reads and
 * checks the file at once, so a missing or broken one throws there, while the switch itself waits
 * for the next Step. The Recorder component shows which settings were in place when its hooks ran.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Assets;

public sealed class SceneFileTests
{
    /// <summary>
    /// The caption of "Manager" points into "Canvas", which comes later in the file, so it can be
    /// resolved only once all the objects exist.
    /// </summary>
    private const string Menu = """
        <Scene>
          <Object name="Manager" keep="true">
            <Recorder count="1" caption="Canvas/Title"/>
          </Object>
          <Object name="Canvas">
            <RectNode/>
            <Canvas referenceWidth="1280" referenceHeight="720"/>
            <Object name="Title"><RectNode/><UiText value="Menu"/></Object>
            <Object name="Off" active="false"><Recorder count="2"/></Object>
          </Object>
        </Scene>
        """;

    [Fact]
    public void A_scene_file_is_built_by_a_switch_with_references_across_its_top_level_objects()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Scenes/Menu.scene", Menu);
        t.Engine.Scenes.Add("Menu");
        var loaded = new List<string>();
        t.Engine.Scenes.SceneLoaded += s => loaded.Add(s.Name);

        t.Engine.Scenes.Load("Menu");
        // Load has only queued the switch; the objects appear in the step that follows.
        Assert.Empty(t.Engine.Graph.RootNodes);
        t.Step();

        Assert.Equal(["Menu"], loaded);
        Assert.Equal(["Manager", "Canvas"], t.Engine.Graph.RootNodes.Select(n => n.Name));
        SceneObject canvas = t.Engine.Graph.RootNodes[1].SceneObject;
        Assert.Equal(1280f, canvas.Get<Canvas>()!.ReferenceWidth);
        Recorder manager = t.Engine.Graph.RootNodes[0].SceneObject.Get<Recorder>()!;
        Assert.Same(canvas.Child("Title").Get<UiText>(), manager.Caption);
        // A count of 1 seen in OnCreate, where an unset one would be 0, shows that settings are
        // applied before the hook runs.
        Assert.Equal((1, 1), (manager.Creates, manager.CountAtCreate));
        // OnCreate has not run for the component on the inactive object, although the object was
        // built and can be found.
        Assert.Equal(0, canvas.Child("Off").Get<Recorder>()!.Creates);
        Assert.Single(t.Engine.Ui.Canvases);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_switch_away_keeps_only_the_objects_marked_to_be_kept()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Scenes/Menu.scene", Menu);
        t.WriteContent("Scenes/Play.scene", "<Scene><Object name=\"Board\"/></Scene>");
        t.Engine.Scenes.Add("Menu");
        t.Engine.Scenes.Add("Play");
        t.Engine.Scenes.Load("Menu");
        t.Step();
        // Taken before the second switch, so that the check below can tell the kept object from
        // one built anew.
        SceneObject manager = t.Engine.Graph.RootNodes[0].SceneObject;

        t.Engine.Scenes.Load("Play");
        t.Step();

        // The kept object stays ahead of the new scene's, and "Canvas", which has no keep mark, is
        // gone. The active index is 1 because "Play" was added second.
        Assert.Equal(["Manager", "Board"], t.Engine.Graph.RootNodes.Select(n => n.Name));
        Assert.Same(manager, t.Engine.Graph.RootNodes[0].SceneObject);
        Assert.True(manager.KeptAcrossScenes);
        Assert.Equal(1, t.Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void A_scene_without_its_file_fails_when_asked_for_naming_the_file()
    {
        using TestEngine t = Content.NewEngine();
        // Adding a name does not look for its file, so the failure comes from Load, and it must
        // leave no switch pending.
        t.Engine.Scenes.Add("Lost");

        var e = Assert.Throws<FileNotFoundException>(() => t.Engine.Scenes.Load("Lost"));

        Assert.Contains("Scenes/Lost.scene", e.Message);
        Assert.Equal(0, t.Engine.Operations.PendingCount);
    }

    public static TheoryData<string, int, string?> BrokenScenes => new()
    {
        { "<Object name=\"A\"/>", 1, "Object" },
        // a root of another name, an element other than an object, text: each would read as a scene of its own
        { "<Level>\n<Object name=\"A\"/>\n</Level>", 1, "Level" },
        { "<Scene>\n<Object name=\"A\"/>\n<UiText/>\n</Scene>", 3, "UiText" },
        { "<Scene>\n<Thing name=\"A\"/>\n</Scene>", 2, "Thing" },
        { "<Scene>\n  stray words\n<Object name=\"A\"/>\n</Scene>", 1, "Scene" },
        { "<Scene name=\"x\"/>", 1, "Scene" },
        { "<Scene>\n<Object name=\"A\"><Recorder target=\"Nope\"/></Object></Scene>", 2, "Recorder" },
        { "<Scene>\n<Object name=\"A\"></Scene>", 2, null },
        { "<Scene>\n<Object name=\"A\" Name=\"B\"/></Scene>", 2, "Object" },
        { "<Scene>\n<Object name=\"A\"><RectNode rotation=\"0,0,1\"/></Object></Scene>", 2, "RectNode" },
        { "<Scene>\n<Object name=\"A\"><Recorder speed=\"NaN\"/></Object></Scene>", 2, "Recorder" },
        { "<Scene>\n<Object name=\"A\"><Shape/></Object></Scene>", 2, "Shape" },
        { "<?xml version=\"1.0\" encoding=\"utf-32\"?>\n<Scene/>", 1, null },
        // the scene element is level 1, so its objects reach the bound one level sooner than a template's
        { "<Scene>\n" + string.Concat(Enumerable.Repeat("<Object name=\"L\">\n", 64)), 65, "Object" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_file_fails_when_asked_for_naming_file_line_and_element(string xml, int line, string? element)
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Scenes/Bad.scene", xml);
        t.Engine.Scenes.Add("Bad");

        // Thrown by Load itself with no step taken, so the caller learns of the fault before the
        // running scene is touched.
        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Scenes.Load("Bad"));

        Assert.Equal(("Scenes/Bad.scene", line, element), (e.File, e.Line, e.Element));
    }

    [Fact]
    public void A_reference_in_a_scene_starts_with_a_top_level_name()
    {
        using TestEngine t = Content.NewEngine();
        // "A" has no child called "B", so "B/C" can be found only by starting from the scene's top
        // level, and "B" is declared after the reference to it.
        t.WriteContent("Scenes/Refs.scene", """
            <Scene>
              <Object name="A"><Recorder target="B/C"/></Object>
              <Object name="B"><Object name="C"/></Object>
            </Scene>
            """);
        t.Engine.Scenes.Add("Refs");
        t.Engine.Scenes.Load("Refs");
        t.Step();

        SceneObject a = t.Engine.Graph.RootNodes[0].SceneObject;
        Assert.Same(t.Engine.Graph.RootNodes[1].SceneObject.Child("C"), a.Get<Recorder>()!.Target);
    }
}
