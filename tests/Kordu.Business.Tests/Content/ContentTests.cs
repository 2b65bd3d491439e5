/*
 * Checks the game's content by loading it through an engine and by reading the story as plain XML.
 * ContentEngine gives a test a fresh engine over a copy of the content, so tests share only
 * constants and lookup tables. Template tests copy panels out of the asset store and find nodes by
 * path; layout tests also hang the story panel under the UI root, which gives its rectangles a
 * screen to be measured on. Story tests go through Story.Read, which makes StoryNode and Choice
 * values, and Story.Walk, which explores the play-throughs. Picture and sound tests measure
 * pixels, samples and file sizes.
 */
using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Numerics;
using System.Reflection;
using System.Xml;
using System.Xml.Linq;
using Kordu.Business.Tests.Support;

namespace Kordu.Business.Tests.Content;

/// <summary>
/// The game's real content folder: its templates and scenes load, the story panel's template has what the
/// story panel looks up and is laid out so that every button can be clicked, the story file is well linked
/// and every ending can be reached, and the pictures and sounds it names are there and well made.
/// </summary>
public sealed class ContentTests
{
    /// <summary>
    /// Names are looked up by this namespace and not by a prefix, so the story file may bind it to
    /// another prefix; the type attribute in it tells a node's kind.
    /// </summary>
    private const string Xsi = "http://www.w3.org/2001/XMLSchema-instance";

    /// <summary>An engine whose content folder holds a copy of the repository's content.</summary>
    private static TestEngine ContentEngine()
    {
        var t = new TestEngine();
        string from = Path.Combine(Repo.Root, "content");
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            // Files whose own name starts with a dot, such as .gitkeep, are left out; a folder
            // with such a name is not, since only the last part of the path is looked at.
            if (Path.GetFileName(relative).StartsWith('.')) continue;
            string target = Path.Combine(t.ContentRoot, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy without its overwrite flag throws when the target exists, so the engine's
            // content root must not already hold a file at the same relative path.
            File.Copy(file, target);
        }
        // scenes of the game name its own components
        t.Engine.Assets.RegisterComponentModule(typeof(GameStart).Assembly);
        return t;
    }

    // ------------------------------------------------------------------------------------------------
    // templates and scenes

    public static TheoryData<string> TemplateAndSceneFiles()
    {
        // Cases are found on disk, so a new template or scene is tested without an entry here.
        // Ordinal sorting keeps the order independent of culture, and backslashes become slashes
        // because asset paths use them: content/UI/UIRoot.tpl gives UI/UIRoot.tpl.
        var data = new TheoryData<string>();
        string root = Path.Combine(Repo.Root, "content");
        foreach (string file in Directory.EnumerateFiles(root, "*.*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            if (file.EndsWith(".tpl", StringComparison.Ordinal) || file.EndsWith(".scene", StringComparison.Ordinal))
                data.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(TemplateAndSceneFiles))]
    public void Every_template_and_scene_file_loads(string file)
    {
        using TestEngine t = ContentEngine();
        // Asset paths carry no extension, so UI/UIRoot.tpl is loaded as UI/UIRoot; the extension
        // only decides which asset type to ask for.
        string assetPath = file[..file.LastIndexOf('.')];
        if (file.EndsWith(".tpl", StringComparison.Ordinal))
        {
            ObjectTemplate template = Assert.IsType<ObjectTemplate>(t.Engine.Assets.Load<ObjectTemplate>(assetPath));
            SceneObject copy = ObjectTemplate.Instantiate(template);
            // The root object has to bear the file's name. Instantiating also catches a template
            // that loads but cannot be copied into the scene.
            Assert.Equal(Path.GetFileNameWithoutExtension(file), copy.Name);
        }
        else
        {
            Assert.IsType<SceneAsset>(t.Engine.Assets.Load<SceneAsset>(assetPath));
        }
        // Trouble that is logged without an exception would pass the checks above, so the error
        // list is looked at too.
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_loading_and_story_scenes_switch_in_under_the_kept_ui_root_and_take_no_pointer()
    {
        using TestEngine t = ContentEngine();
        SceneObject uiRoot = ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>("UI/UIRoot"));
        // Has to come before the first switch: the checks below need this same root alive through
        // both scenes.
        uiRoot.KeepAcrossScenes();
        t.Engine.Scenes.Add("01-Load");
        t.Engine.Scenes.Add("02-Menu");
        foreach ((string scene, string backdrop) in new[] { ("01-Load", "LoadBackground"), ("02-Menu", "StoryBackground") })
        {
            t.Engine.Scenes.Load(scene);
            // The switch happens during a step, so the new scene's backdrop can be looked up only
            // after it.
            t.Step();
            Assert.Empty(t.Errors);
            Node back = t.Find(backdrop);
            Assert.False(t.Find("UIRoot").IsDestroyed);
            // the backdrop lies under the UI root's canvas and never catches a click meant for a panel
            Canvas canvas = back.SceneObject.Get<Canvas>()!;
            Assert.True(canvas.SortOrder < uiRoot.Get<Canvas>()!.SortOrder);
            Assert.All(back.SceneObject.GetAll<Graphic>(), g => Assert.False(g.TakesPointer));
        }
    }

    // ------------------------------------------------------------------------------------------------
    // the story panel's template

    private const string Selection = "SceneStartNode-BackgroundBlack";
    /// <summary>
    /// The view names serve both as nodes to find and as path prefixes in the tables below. They
    /// are direct children of the panel's root, so a view that is renamed or moved in the template
    /// has to change here as well.
    /// </summary>
    private const string Dialog = "SceneCharacterNode-Background";
    private const string Interlude = "SceneTimeNode-BackgroundBlack";
    private const string Ending = "SceneEndNode-BackgroundBlack";
    private const string Pause = "Image-Pause";

    /// <summary>What the story panel looks up in its template: the element, below which node, and its kind.</summary>
    public static TheoryData<string, string, string> StoryPanelElements() => new()
    {
        { "", Selection, "node" },
        { Selection, "Image-Ad", "node" },
        { Selection, "Image-Ad/Button-Ok", "button" },
        { Selection, "Image-Ad/Button-Cancel", "button" },
        { Selection, "Empty-Character1/Image-Character", "image" },
        { Selection, "Empty-Character2/Image-Character", "image" },
        { Selection, "Empty-Character1/Text-Dialog", "text" },
        { Selection, "Empty-Character2/Text-Dialog", "text" },
        { Selection, "Button1", "button" },
        { Selection, "Button2", "button" },
        { Selection, "Button1/Text", "text" },
        { Selection, "Button2/Text", "text" },
        { "", Dialog, "image" },
        { Dialog, "Empty-Character/Image-CharacterBQ", "image" },
        { Dialog, "Empty-Dialog/Text-Dialog", "text" },
        { Dialog, "Empty-Button/Text-Tavok", "text" },
        { Dialog, "Empty-Button/Text-LaoBan", "text" },
        { "", Interlude, "node" },
        { Interlude, "Text-Dialog", "text" },
        { Interlude, "Button-Next", "button" },
        { "", Ending, "node" },
        { Ending, "Text-Dialog", "text" },
        { Ending, "Image-Character", "image" },
        { Ending, "Image-Background", "image" },
        { Ending, "Button-RestartGame", "button" },
        { Ending, "Button-BacktoStart", "button" },
        { Ending, "Button-WatchAd", "button" },
        { Ending, "Image-WatchAd", "image" },
        { Ending, "Image-WatchAd/Button-Ok", "button" },
        { Ending, "Image-WatchAd/Button-Cancel", "button" },
        { "", Pause, "node" },
        { Pause, "Button-Cancel", "button" },
        { Pause, "Button-BacktoStart", "button" },
        { "", "Button-Pause", "button" },
    };

    /// <summary>
    /// An empty first column means the lookup starts at the panel's root, otherwise at the view it
    /// names. A missing view is reported by its own row, the one with the empty first column; the
    /// rows beneath it depend on that one. The paths are literal, so a renamed element in the
    /// template breaks the row that names it.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoryPanelElements))]
    public void The_story_panel_template_has_what_the_story_panel_looks_up(string under, string path, string kind)
    {
        using TestEngine t = ContentEngine();
        Node panel = ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>("UI/Panel-SceneUI")).Node;
        Node parent = under.Length == 0 ? panel : panel.Find(under)!;
        Node? found = parent.Find(path);
        Assert.True(found is not null, $"There is no '{path}' under '{(under.Length == 0 ? "the panel root" : under)}'.");
        SceneObject o = found.SceneObject;
        Assert.IsType<RectNode>(found);
        // The kind "node" has no case of its own: for it, being there and being a RectNode is
        // enough.
        switch (kind)
        {
            case "button":
                Assert.NotNull(o.Get<Button>());
                Assert.NotNull(o.Get<UiImage>()); // a button needs an element that takes the pointer
                break;
            case "image": Assert.NotNull(o.Get<UiImage>()); break;
            case "text": Assert.NotNull(o.Get<UiText>()); break;
        }
    }

    [Fact]
    public void The_dialog_view_has_exactly_four_choice_buttons_each_with_a_label_and_all_hidden_at_start()
    {
        using TestEngine t = ContentEngine();
        Node panel = ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>("UI/Panel-SceneUI")).Node;
        // The search takes in inactive buttons as well: all four are asserted to be hidden below
        // and are still counted. A button added anywhere under the dialog view, not only among the
        // choices, makes the count wrong.
        Button[] choices = Helper.FindChilds<Button>(panel.Find(Dialog));
        Assert.Equal(4, choices.Length);
        Assert.All(choices, b =>
        {
            Assert.False(b.SceneObject.ActiveSelf);
            Node? label = b.Node.Children.FirstOrDefault(static c => c.Name == "Text");
            Assert.NotNull(label?.SceneObject.Get<UiText>());
        });
        // overlays start closed; the pause menu, the pause and backlog buttons lie above every view, the dialog box's
        // click target just above the dialog view
        Assert.All(new[] { $"{Selection}/Image-Ad", $"{Ending}/Image-WatchAd", Pause }, p => Assert.False(panel.Find(p)!.SceneObject.ActiveSelf));
        // A later child lies above the earlier ones, so this order decides what covers what.
        // Button-DialogBox follows the dialog view to catch clicks meant for the box, and
        // Image-Pause comes last so that it covers Button-Pause. The list is exact: a new child of
        // the root fails here until it is given its place.
        string[] order = panel.Children.Select(static c => c.Name).ToArray();
        Assert.Equal([Selection, Dialog, "Button-DialogBox", Interlude, Ending, "Image-RewardRefused", "Button-Backlog", "Button-Pause", Pause], order);
        // the two track labels share a spot, so only one is up at start
        Assert.NotEqual(panel.Find($"{Dialog}/Empty-Button/Text-Tavok")!.SceneObject.ActiveSelf,
            panel.Find($"{Dialog}/Empty-Button/Text-LaoBan")!.SceneObject.ActiveSelf);
        // These elements show portraits; without a kept aspect ratio a picture whose shape differs
        // from its element would be stretched.
        foreach (string picture in new[] { $"{Selection}/Empty-Character1/Image-Character", $"{Selection}/Empty-Character2/Image-Character",
                     $"{Dialog}/Empty-Character/Image-CharacterBQ", $"{Ending}/Image-Character" })
            Assert.True(panel.Find(picture)!.SceneObject.Get<UiImage>()!.PreserveAspect, picture);
    }

    [Fact]
    public void The_title_panel_has_its_three_buttons_with_their_labels_over_a_full_screen_picture()
    {
        using TestEngine t = ContentEngine();
        Node panel = ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>("UI/Panel-Start")).Node;
        RectNode root = Assert.IsType<RectNode>(panel);
        // Anchors from zero to one with no size of its own stretch the panel exactly over its
        // parent, whatever that parent's size is.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (root.AnchorMin, root.AnchorMax, root.SizeDelta));
        Assert.NotNull(panel.Find("Image-Background")!.SceneObject.Get<UiImage>()!.Sprite);
        Assert.Equal("开始游戏", panel.Find("Button-StartGame/Text")!.SceneObject.Get<UiText>()!.Value);
        Assert.Equal("设置", panel.Find("Button-Settings/Text")!.SceneObject.Get<UiText>()!.Value);
        Assert.Equal("退出游戏", panel.Find("Button-QuitGame/Text")!.SceneObject.Get<UiText>()!.Value);
        Assert.Equal(3, Helper.FindChilds<Button>(panel).Length);
        Assert.Contains(Helper.FindChilds<UiText>(panel), static x => x.Value == "街市夏夜");
    }

    // ------------------------------------------------------------------------------------------------
    // layout: each screen the player can see, with the buttons that must be clickable on it

    /// <summary>
    /// A screen of the story panel: the view shown, the overlay open on it (or none), the buttons that must
    /// be reachable and must not overlap, and the buttons the overlay must cover.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> Screens() => new()
    {
        { Selection, "", [$"{Selection}/Button1", $"{Selection}/Button2", "Button-Pause"], [] },
        // the pause button lies above every view in the template; while an offer is up the story panel dims it and takes its input
        { Selection, $"{Selection}/Image-Ad", [$"{Selection}/Image-Ad/Button-Ok", $"{Selection}/Image-Ad/Button-Cancel", "Button-Pause"],
            [$"{Selection}/Button1", $"{Selection}/Button2"] },
        { Dialog, "", [.. Enumerable.Range(1, 4).Select(static k => $"{Dialog}/Empty-Choices/Button-Choice{k}"), "Button-Pause"], [] },
        { Interlude, "", [$"{Interlude}/Button-Next", "Button-Pause"], [] },
        { Ending, "", [$"{Ending}/Button-RestartGame", $"{Ending}/Button-BacktoStart", $"{Ending}/Button-WatchAd", "Button-Pause"], [] },
        { Ending, $"{Ending}/Image-WatchAd", [$"{Ending}/Image-WatchAd/Button-Ok", $"{Ending}/Image-WatchAd/Button-Cancel", "Button-Pause"],
            [$"{Ending}/Button-RestartGame", $"{Ending}/Button-BacktoStart", $"{Ending}/Button-WatchAd"] },
        { Dialog, Pause, [$"{Pause}/Button-Cancel", $"{Pause}/Button-BacktoStart"],
            [.. Enumerable.Range(1, 4).Select(static k => $"{Dialog}/Empty-Choices/Button-Choice{k}"), "Button-Pause"] },
        { Ending, Pause, [$"{Pause}/Button-Cancel", $"{Pause}/Button-BacktoStart"], [$"{Ending}/Button-WatchAd", "Button-Pause"] },
    };

    /// <summary>
    /// Sets the panel up as the player would see it, then asks the input system which button a
    /// click would reach. Buttons in the clickable column must lie on screen, answer at their
    /// centre and not overlap one another; those in the covered column must not answer.
    /// Button-Pause is listed as clickable beside an open offer because the bare template leaves it
    /// on top, with no story panel code running here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void On_every_screen_the_buttons_lie_apart_on_screen_and_each_is_reached_by_a_click_at_its_centre(
        string view, string overlay, string[] clickable, string[] covered)
    {
        using TestEngine t = ContentEngine();
        Node panel = StoryPanelOnTheUiRoot(t);
        // One view is shown and the other three are hidden, since the template alone does not
        // guarantee that and a second open view could swallow the clicks.
        foreach (string v in new[] { Selection, Dialog, Interlude, Ending }) panel.Find(v)!.SceneObject.SetActive(v == view);
        // The choice buttons start hidden, so all four are switched on to test the fullest dialog.
        // When another view is shown they stay out of the way, because their parent view is
        // inactive.
        foreach (Button b in Helper.FindChilds<Button>(panel.Find(Dialog))) b.SceneObject.SetActive(true);
        if (overlay.Length != 0) panel.Find(overlay)!.SceneObject.SetActive(true);

        var rects = new List<(string Path, UiRect Rect)>();
        foreach (string path in clickable)
        {
            RectNode node = Assert.IsType<RectNode>(panel.Find(path));
            UiRect r = node.Rect;
            // The bounds are the canvas's reference size, and touching an edge is allowed: a
            // button whose right side is exactly 1920 passes.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= 1920 && r.Bottom <= 1080, $"'{path}' lies partly off the screen: {r}.");
            Button? reached = t.Engine.Input.ButtonAt(t.Engine.Ui.ScreenCenterOf(node));
            // Compared by reference, so a click that lands on another button fails just as one
            // that lands on nothing, and the message tells which of the two happened.
            Assert.True(ReferenceEquals(reached, node.SceneObject.Get<Button>()),
                $"A click on the centre of '{path}' reaches {(reached is null ? "no button" : $"'{reached.Node.Path}'")}.");
            rects.Add((path, r));
        }
        // Starting the inner loop at i + 1 compares each pair once and no button with itself; five
        // buttons make ten comparisons.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"'{rects[i].Path}' {rects[i].Rect} overlaps '{rects[j].Path}' {rects[j].Rect}.");
        foreach (string path in covered)
        {
            // Here reaching no button and reaching one of the overlay's buttons are both fine;
            // what counts is that the button below is not the one that answers.
            RectNode node = Assert.IsType<RectNode>(panel.Find(path));
            Button? reached = t.Engine.Input.ButtonAt(t.Engine.Ui.ScreenCenterOf(node));
            Assert.False(ReferenceEquals(reached, node.SceneObject.Get<Button>()), $"'{path}' can still be clicked under '{overlay}'.");
        }
    }

    /// <summary>The story panel's template copied under the MID layer of the game's UI root.</summary>
    private static Node StoryPanelOnTheUiRoot(TestEngine t)
    {
        // The panel's anchors are relative to its parent, so its rectangles mean screen positions
        // only under a layer of the UI root. The MID layer fills the root, which makes 1920 x 1080
        // the space that the layout tests measure in.
        SceneObject uiRoot = ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>("UI/UIRoot"));
        return ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>("UI/Panel-SceneUI"), uiRoot.Node.Find("MID")).Node;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that share only an edge do not overlap: with one
    /// spanning X 0 to 100 and the next 100 to 200, b.X &lt; a.Right is 100 &lt; 100 and fails.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>How many CJK characters (about one em wide each) a text element holds: per line, times lines.</summary>
    private static (int PerLine, int Lines) Capacity(Node text)
    {
        // Works on the laid-out rectangle, so the text has to hang under a sized parent. Both
        // divisions round down, so a part of a character or line does not count. For a wrapped
        // element of 600 x 200 at font size 40, a line holds 600 / 40 = 15 characters and the
        // height 200 / 50 = 4 lines, 60 characters in all.
        UiText t = text.SceneObject.Get<UiText>()!;
        UiRect r = ((RectNode)text).Rect;
        int perLine = (int)(r.Width / t.FontSize);
        // Wrapped lines are taken to be 1.25 times the font size high. Text that does not wrap has
        // one line however tall its element is, and none when the element is lower than the font
        // size, so any label in it fails.
        int lines = t.Wrap ? (int)(r.Height / (t.FontSize * 1.25f)) : Math.Min(1, (int)(r.Height / t.FontSize));
        return (perLine, lines);
    }

    [Fact]
    public void Every_fixed_label_of_the_templates_fits_its_element()
    {
        using TestEngine t = ContentEngine();
        // All panels are copied into the TOP layer of one root. They lie on top of each other
        // there, which does not matter, since a text's room depends on its own rectangle and not
        // on what covers it.
        SceneObject uiRoot = ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>("UI/UIRoot"));
        var texts = new List<UiText>();
        // every panel template of the game, on a layer of the screen's size
        foreach (string template in Directory.EnumerateFiles(Path.Combine(Repo.Root, "content", "UI"), "Panel-*.tpl").Order(StringComparer.Ordinal))
            texts.AddRange(Helper.FindChilds<UiText>(ObjectTemplate.Instantiate(
                t.Engine.Assets.Load<ObjectTemplate>("UI/" + Path.GetFileNameWithoutExtension(template)), uiRoot.Node.Find("TOP")).Node));
        // Texts that are empty in the template have nothing to measure yet. The others count each
        // char as a full em, which overstates narrow Latin letters and digits, so a mixed label
        // can fail here although it would just fit.
        Assert.All(texts.Where(static x => x.Value.Length != 0), x =>
        {
            (int perLine, int lines) = Capacity(x.Node);
            Assert.True(x.Value.Length <= perLine * lines, $"'{x.Value}' ({x.Value.Length} characters) does not fit '{x.Node.Path}', which holds {perLine} x {lines}.");
        });
    }

    /// <summary>
    /// Pairs each text of the story with the element of the panel that shows it and compares its
    /// length with that element's capacity. The pairs are gathered first and checked together at
    /// the end, so one run names all the texts that are too long.
    /// </summary>
    [Fact]
    public void Every_text_of_the_story_fits_the_element_that_shows_it()
    {
        using TestEngine t = ContentEngine();
        Node panel = StoryPanelOnTheUiRoot(t);
        Story story = Story.Read(t);
        (int, int) Cap(string path) => Capacity(panel.Find(path)!);

        // the dialog box is made to hold about 60 characters; a line must fit it whole
        (int perLine, int lines) box = Cap($"{Dialog}/Empty-Dialog/Text-Dialog");
        Assert.True(box.perLine * box.lines >= 60, $"The dialog box holds only {box.perLine} x {box.lines} characters.");

        var checks = new List<(string What, string Text, (int PerLine, int Lines) Room)>();
        foreach (StoryNode n in story.Nodes)
        {
            // A node of another kind adds no check here; the test of the file's structure is the
            // one that refuses unknown kinds.
            switch (n.Kind)
            {
                case "SceneStartNode":
                    // Names and dialogs are numbered from zero in the file and from one in the
                    // template, so entry 0 is measured against Button1 and Empty-Character1. Fewer
                    // than two entries end in an index error here; the link test reports that case
                    // in words.
                    for (int k = 0; k < 2; k++)
                    {
                        checks.Add(($"{n} name {k}", n.Items("SelectCharacterNames")[k], Cap($"{Selection}/Button{k + 1}/Text")));
                        checks.Add(($"{n} text {k}", n.Items("SelectCharacterDialogs")[k], Cap($"{Selection}/Empty-Character{k + 1}/Text-Dialog")));
                    }
                    break;
                case "SceneCharacterNode":
                    foreach (XElement line in n.Element.Elements("CharacterNodes"))
                        checks.Add(($"{n} line", (string?)line.Attribute("CharacterDialog") ?? "", box));
                    // Choices are measured against the label of the first button, so the result
                    // holds for the other three as long as their labels have the same size.
                    foreach (Choice c in n.Choices)
                        checks.Add(($"{n} choice", c.Text, Cap($"{Dialog}/Empty-Choices/Button-Choice1/Text")));
                    break;
                case "SceneTimeNode":
                    checks.Add(($"{n} narration", n.Text("DialogText"), Cap($"{Interlude}/Text-Dialog")));
                    break;
                case "SceneEndNode":
                    checks.Add(($"{n} closing text", n.Text("EndDialog"), Cap($"{Ending}/Text-Dialog")));
                    break;
            }
        }
        Assert.All(checks, c =>
        {
            // An absent attribute is read as an empty string, so a text that was left out fails
            // here just like one made of spaces.
            Assert.False(string.IsNullOrWhiteSpace(c.Text), $"{c.What} is empty.");
            int room = c.Room.PerLine * c.Room.Lines;
            Assert.True(c.Text.Length <= room, $"{c.What} '{c.Text}' has {c.Text.Length} characters; its element holds {room}.");
        });
    }

    // ------------------------------------------------------------------------------------------------
    // the story file

    /// <summary>What each element of the story file may carry; anything else would be skipped by the reader unseen.</summary>
    private static readonly Dictionary<string, (string[] Attributes, string[] Children)> s_allowed = new()
    {
        ["SceneStartNode"] = (["Index", "MainCharacterNumber", "MusicPath"],
            ["SelectCharacterImagePaths", "SelectCharacterDialogs", "SelectCharacterNames", "SelectToIndexs", "SelectToMainCharacterNumbers"]),
        ["SceneCharacterNode"] = (["Index", "MainCharacterNumber", "BackgroundImagePath"], ["CharacterNodes", "ButtonNodes"]),
        ["SceneTimeNode"] = (["Index", "MainCharacterNumber", "BackgroundMusicPath", "DialogText", "ToNextIndex"], []),
        ["SceneEndNode"] = (["Index", "MainCharacterNumber", "CharacterImagePath", "BackgroundImagePath", "MusicPath", "EndDialog"], []),
        ["CharacterNodes"] = (["CharacterDialog", "CharacterBQPath", "Speaker"], []),
        ["ButtonNodes"] = (["BtnText", "BtnMusicPath", "ExistPreIndex", "PreIndex", "ToIndex1", "ExistIndex2Random", "ToIndex1Random", "ToIndex3"], []),
    };

    /// <summary>
    /// Compares the file with s_allowed on three levels: the root, its nodes, and the items inside
    /// a node. A misspelt name would otherwise be dropped in silence and show up as a wrong default
    /// in the game. Problems are collected with their place in the file and reported together, so a
    /// single run shows all of them.
    /// </summary>
    [Fact]
    public void The_story_file_has_the_documents_structure_with_no_element_or_attribute_the_reader_would_skip()
    {
        using TestEngine t = ContentEngine();
        XDocument doc = Story.Parse(t);
        XElement root = doc.Root!;
        // XName.Get with a bare name means no namespace, so a default xmlns on the root would
        // change the name of each element and fail here.
        Assert.Equal(XName.Get("SceneNodeFile"), root.Name);
        Assert.Contains(root.Attributes(), static a => a.IsNamespaceDeclaration && a.Value == Xsi);
        var problems = new List<string>();
        foreach (XElement e in root.Elements())
        {
            string where = $"line {((IXmlLineInfo)e).LineNumber}";
            if (e.Name != XName.Get("SceneNodeList")) { problems.Add($"{where}: <{e.Name}> is not a node"); continue; }
            string? kind = (string?)e.Attribute(XName.Get("type", Xsi));
            // CharacterNodes and ButtonNodes have entries in s_allowed because they are checked as
            // items further down, but they are not kinds that a node itself may have, so they are
            // shut out here.
            if (kind is null || !s_allowed.ContainsKey(kind) || kind is "CharacterNodes" or "ButtonNodes")
            {
                problems.Add($"{where}: the node's kind is '{kind}'");
                continue;
            }
            Check(e, kind, where);
            foreach (XElement item in e.Elements())
            {
                // Lines and buttons carry attributes of their own and go through Check like a
                // node. The other items are plain values, such as
                // <SelectToIndexs>0</SelectToIndexs>, so an attribute or a nested element in one
                // is a mistake. An unknown item name has already been reported by the check of its
                // parent.
                if (item.Name.LocalName is "CharacterNodes" or "ButtonNodes") Check(item, item.Name.LocalName, $"line {((IXmlLineInfo)item).LineNumber}");
                else if (item.HasElements || item.HasAttributes) problems.Add($"line {((IXmlLineInfo)item).LineNumber}: <{item.Name}> holds more than a value");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // Looks at names and values of one element and at the names of its direct children; it
        // does not go deeper by itself. The caller must pass a kind that s_allowed has, since the
        // lookup throws on others.
        void Check(XElement e, string kind, string where)
        {
            (string[] attributes, string[] children) = s_allowed[kind];
            foreach (XAttribute a in e.Attributes())
            {
                if (a.IsNamespaceDeclaration || a.Name == XName.Get("type", Xsi)) continue;
                // XName.ToString puts the namespace in front in braces, so an attribute that has
                // one does not match the plain names of the table. The value is checked only when
                // the name is known.
                if (!attributes.Contains(a.Name.ToString())) problems.Add($"{where}: {kind} has no field '{a.Name}'");
                else if (!ValueFits(a.Name.LocalName, a.Value)) problems.Add($"{where}: {a.Name}=\"{a.Value}\" is not a value of its field");
            }
            foreach (XElement c in e.Elements())
                if (!children.Contains(c.Name.ToString())) problems.Add($"{where}: {kind} has no sequence '{c.Name}'");
            // These two sequences hold their numbers as element text and not as attributes.
            // Passing "Index" borrows the whole-number rule of that field for them.
            foreach (XElement c in e.Elements().Where(static c => c.Name.LocalName is "SelectToIndexs" or "SelectToMainCharacterNumbers"))
                if (!ValueFits("Index", c.Value)) problems.Add($"{where}: <{c.Name}>{c.Value}</{c.Name}> is not a whole number");
        }
    }

    /// <summary>
    /// Tries the conversion that the field's type needs and turns the two exceptions it may throw
    /// into false. Yes-or-no fields take true, false, 1 and 0, so "True" does not fit. Number
    /// fields refuse an empty string as badly formed and 3000000000 as too large for an int. A
    /// field named in neither list is text and takes any value.
    /// </summary>
    private static bool ValueFits(string field, string value)
    {
        try
        {
            if (field is "ExistPreIndex" or "ExistIndex2Random") XmlConvert.ToBoolean(value);
            else if (field is "Index" or "MainCharacterNumber" or "PreIndex" or "ToIndex1" or "ToIndex1Random" or "ToIndex3" or "ToNextIndex") XmlConvert.ToInt32(value);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    /// <summary>
    /// Follows each link by its target's index and track without playing the story, so it also
    /// covers buttons that no play-through would show. Whether a node is really reached is left to
    /// the tests built on Walk.
    /// </summary>
    [Fact]
    public void Every_link_of_the_story_resolves_to_another_node_of_its_own_track()
    {
        using TestEngine t = ContentEngine();
        Story story = Story.Read(t);
        var problems = new List<string>();
        // Story.Find returns the first match in file order, so a second node with the same index
        // and track could not be reached by any link.
        foreach (IGrouping<(int, int), StoryNode> twice in story.Nodes.GroupBy(static n => n.Key).Where(static g => g.Count() > 1))
            problems.Add($"{twice.First()} occurs {twice.Count()} times; only the first would ever be shown");

        StoryNode? entry = story.Find(0, -1);
        Assert.True(entry is { Kind: "SceneStartNode" }, "The story has no selection node (0, -1) to start from.");
        Assert.Single(story.Nodes, static n => n.Track == -1);
        foreach (StoryNode n in story.Nodes.Where(static n => n.Track != -1))
            if (n.Track is not (0 or 1)) problems.Add($"{n} is on track {n.Track}; the tracks are 0 and 1");

        foreach (StoryNode n in story.Nodes)
        {
            if (n.Kind == "SceneStartNode")
            {
                // The structure test accepts a sequence with too few entries; this one asks for at
                // least two of each of the five, one for either character.
                foreach (string seq in s_allowed["SceneStartNode"].Children)
                    if (n.Items(seq).Length < 2) problems.Add($"{n} has {n.Items(seq).Length} of {seq}; the selection shows two characters");
                // Indexes and tracks are two parallel sequences, matched by position. The shorter
                // one sets the end, so uneven lengths do not stop the test before the problem
                // noted above is reported.
                for (int k = 0; k < Math.Min(n.Items("SelectToIndexs").Length, n.Items("SelectToMainCharacterNumbers").Length); k++)
                    Link(n, $"character {k + 1}", int.Parse(n.Items("SelectToIndexs")[k]), int.Parse(n.Items("SelectToMainCharacterNumbers")[k]));
            }
            else if (n.Kind == "SceneCharacterNode")
            {
                if (!n.Element.Elements("CharacterNodes").Any()) problems.Add($"{n} has no lines");
                if (n.Choices.Count is 0 or > 4) problems.Add($"{n} has {n.Choices.Count} choices; the dialog view has four buttons and a node without one is a dead end");
                foreach (Choice c in n.Choices)
                {
                    Link(n, $"'{c.Text}'", c.ToIndex1, n.Track);
                    // A target of -1 means that there is no alternative even though the flag is
                    // set, so there is no link to follow.
                    if (c.ExistIndex2Random && c.ToIndex2Random != -1) Link(n, $"'{c.Text}' (by chance)", c.ToIndex2Random, n.Track);
                    // A remembered-node choice needs two nodes: the target it leads to once the
                    // condition holds, and the node it waits for. Both are looked up on the
                    // choice's own track, because an index alone is not unique across tracks.
                    if (c.ExistPreIndex)
                    {
                        Link(n, $"'{c.Text}' (once {c.PreIndex} was seen)", c.ToIndex3, n.Track);
                        if (story.Find(c.PreIndex, n.Track) is null) problems.Add($"{n} '{c.Text}' waits for node {c.PreIndex}, which its track does not have");
                    }
                }
            }
            else if (n.Kind == "SceneTimeNode")
            {
                Link(n, "next", n.Int("ToNextIndex"), n.Track);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // Only a node on track -1 may pick a track; from the others a change of track is a
        // problem. A missing target and a target equal to the source are told apart. The source is
        // named with its line, and the description tells which of its links is meant.
        void Link(StoryNode from, string what, int index, int track)
        {
            if (from.Track != -1 && track != from.Track) problems.Add($"{from} {what} leaves its track for track {track}");
            StoryNode? to = story.Find(index, track);
            if (to is null) problems.Add($"{from} {what} leads to ({index}, {track}), which the story does not have");
            else if (to.Key == from.Key) problems.Add($"{from} {what} leads to itself, which shows nothing new");
        }
    }

    /// <summary>
    /// Compares the nodes that Walk showed with all the nodes of the file, then sets lower bounds
    /// on what a track holds. The bounds count nodes and choices in the file and not along one
    /// play-through, so cutting a few scenes may trip them although the links are still sound.
    /// </summary>
    [Fact]
    public void Every_node_and_every_ending_can_be_reached_and_each_track_is_a_story_of_several_acts()
    {
        using TestEngine t = ContentEngine();
        Story story = Story.Read(t);
        Story.WalkResult walk = story.Walk();

        string[] unreached = story.Nodes.Where(n => !walk.Reached.Contains(n.Key)).Select(static n => n.ToString()).ToArray();
        Assert.True(unreached.Length == 0, "No play-through reaches " + string.Join(", ", unreached));
        foreach (int track in new[] { 0, 1 })
        {
            StoryNode[] nodes = story.Nodes.Where(n => n.Track == track).ToArray();
            Choice[] choices = nodes.SelectMany(static n => n.Choices).ToArray();
            // the least a finished track has: acts of scenes between interludes, good and bad endings, choices
            // that remember an earlier scene and chances that make a second play differ
            Assert.True(nodes.Length >= 30, $"Track {track} has {nodes.Length} nodes.");
            Assert.True(nodes.Count(static n => n.Kind == "SceneEndNode") >= 3, $"Track {track} has fewer than three endings.");
            Assert.True(nodes.Count(static n => n.Kind == "SceneTimeNode") >= 2, $"Track {track} has fewer than two interludes.");
            Assert.True(choices.Count(static c => c.ExistPreIndex) >= 3, $"Track {track} has fewer than three choices that remember a node.");
            Assert.True(choices.Count(static c => c.ExistIndex2Random && c.ToIndex2Random != -1) >= 3, $"Track {track} has fewer than three chance alternatives.");
            // Endings without music share the empty string as their entry, so they count as one
            // mood together.
            string[] endingMusic = nodes.Where(static n => n.Kind == "SceneEndNode").Select(static n => n.Text("MusicPath")).Distinct().ToArray();
            Assert.True(endingMusic.Length >= 2, $"The endings of track {track} are all of one mood: {string.Join(", ", endingMusic)}.");
        }
    }

    /// <summary>
    /// Reachable nodes alone do not prove this: a chance target may also be reached by another way,
    /// and a loop may consist entirely of reachable nodes. So the test uses the two other results
    /// of Walk, the buttons that got to draw and the states with no way to an ending.
    /// </summary>
    [Fact]
    public void Both_sides_of_every_chance_are_taken_and_every_play_through_can_still_reach_an_ending()
    {
        using TestEngine t = ContentEngine();
        Story story = Story.Read(t);
        Story.WalkResult walk = story.Walk();

        var closed = new List<string>();
        // The button's position k is part of the key, as Walk records it, because one node may
        // have several choices with a chance. A button on which the flag is set but the
        // alternative is -1 has nothing to draw and is left out.
        foreach (StoryNode n in story.Nodes)
            for (int k = 0; k < n.Choices.Count; k++)
                if (n.Choices[k] is { ExistIndex2Random: true, ToIndex2Random: not -1 } c && !walk.ChancesOpen.Contains((n.Key, k)))
                    closed.Add($"{n} '{c.Text}'");
        Assert.True(closed.Count == 0, "No play-through gets to draw on " + string.Join(", ", closed));
        Assert.True(walk.Trapped.Count == 0, "No ending can be reached from " + string.Join(", ", walk.Trapped.Take(10)));
    }

    /// <summary>
    /// The walk follows the buttons exactly as the story panel sets them up, so a condition that can never hold
    /// (or that hides the buttons after it) cuts off what only it leads to.
    /// </summary>
    [Fact]
    public void The_walk_of_the_story_follows_the_choice_rules_of_the_story_panel()
    {
        // Attributes left out are read as 0 or false, and "1" counts as true like "true". The
        // endings that must stay unreached each catch one wrong rule: 4 a conditional target
        // followed without a condition, 5 the plain target followed although the condition holds,
        // 7 a button shown after the one that hid it, and 9 a condition taken as met before its
        // node was seen.
        const string Doc = """
            <SceneNodeFile xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
              <SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1">
                <SelectToIndexs>0</SelectToIndexs><SelectToIndexs>0</SelectToIndexs>
                <SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers><SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers>
              </SceneNodeList>
              <SceneNodeList xsi:type="SceneCharacterNode" Index="0" MainCharacterNumber="0">
                <ButtonNodes ToIndex1="1" ExistIndex2Random="true" ToIndex1Random="2" />
                <ButtonNodes ToIndex1="3" ExistIndex2Random="true" ToIndex1Random="-1" ToIndex3="4" />
              </SceneNodeList>
              <SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="0">
                <ButtonNodes ExistPreIndex="1" PreIndex="1" ToIndex1="5" ToIndex3="6" />
                <ButtonNodes ToIndex1="7" />
              </SceneNodeList>
              <SceneNodeList xsi:type="SceneCharacterNode" Index="2" MainCharacterNumber="0">
                <ButtonNodes ExistPreIndex="true" PreIndex="9" ToIndex1="8" ToIndex3="9" />
              </SceneNodeList>
              <SceneNodeList xsi:type="SceneEndNode" Index="3" MainCharacterNumber="0" />
              <SceneNodeList xsi:type="SceneEndNode" Index="4" MainCharacterNumber="0" />
              <SceneNodeList xsi:type="SceneEndNode" Index="5" MainCharacterNumber="0" />
              <SceneNodeList xsi:type="SceneEndNode" Index="6" MainCharacterNumber="0" />
              <SceneNodeList xsi:type="SceneEndNode" Index="7" MainCharacterNumber="0" />
              <SceneNodeList xsi:type="SceneEndNode" Index="8" MainCharacterNumber="0" />
              <SceneNodeList xsi:type="SceneEndNode" Index="9" MainCharacterNumber="0" />
            </SceneNodeFile>
            """;
        // The document goes straight into Story, so this test needs neither an engine nor the
        // game's own story file.
        HashSet<(int, int)> reached = new Story(XDocument.Parse(Doc, LoadOptions.SetLineInfo)).Reachable();

        // 1 and 2 by the random alternative; 3 only (its alternative is -1, no condition); 6 because node 1 is
        // always seen by then, which also hides the button to 7; 8 because node 9 is never seen first
        Assert.Equal(new[] { 1, 2, 3, 6, 8 }, reached.Where(static k => k.Item2 == 0 && k.Item1 != 0).Select(static k => k.Item1).Order());
    }

    /// <summary>
    /// A chance behind a button that a holding condition hides is never drawn; a loop whose only way out
    /// needs a node that cannot be seen any more traps the player, though every node in it can be reached.
    /// </summary>
    [Fact]
    public void The_walk_of_the_story_finds_chances_never_drawn_and_loops_without_a_way_out()
    {
        // Node 0 leads to 1, or by chance to 2. Node 1 counts as seen as soon as it is shown, so
        // its first button's condition holds at once and leads to ending 5. Node 2 leads to 3,
        // whose way out to 5 waits for node 1; as that was not seen on this branch, 3 leads back
        // to 2. Node 1 itself leads only to 5, so nobody comes to 2 after seeing it.
        const string Doc = """
            <SceneNodeFile xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
              <SceneNodeList xsi:type="SceneStartNode" Index="0" MainCharacterNumber="-1">
                <SelectToIndexs>0</SelectToIndexs><SelectToIndexs>0</SelectToIndexs>
                <SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers><SelectToMainCharacterNumbers>0</SelectToMainCharacterNumbers>
              </SceneNodeList>
              <SceneNodeList xsi:type="SceneCharacterNode" Index="0" MainCharacterNumber="0">
                <ButtonNodes ToIndex1="1" ExistIndex2Random="true" ToIndex1Random="2" />
              </SceneNodeList>
              <SceneNodeList xsi:type="SceneCharacterNode" Index="1" MainCharacterNumber="0">
                <ButtonNodes ExistPreIndex="true" PreIndex="1" ToIndex1="5" ToIndex3="5" />
                <ButtonNodes ToIndex1="5" ExistIndex2Random="true" ToIndex1Random="4" />
              </SceneNodeList>
              <SceneNodeList xsi:type="SceneCharacterNode" Index="2" MainCharacterNumber="0">
                <ButtonNodes ToIndex1="3" />
              </SceneNodeList>
              <SceneNodeList xsi:type="SceneCharacterNode" Index="3" MainCharacterNumber="0">
                <ButtonNodes ExistPreIndex="true" PreIndex="1" ToIndex1="2" ToIndex3="5" />
              </SceneNodeList>
              <SceneNodeList xsi:type="SceneEndNode" Index="4" MainCharacterNumber="0" />
              <SceneNodeList xsi:type="SceneEndNode" Index="5" MainCharacterNumber="0" />
            </SceneNodeFile>
            """;
        Story story = new(XDocument.Parse(Doc, LoadOptions.SetLineInfo));
        Story.WalkResult walk = story.Walk();

        // node 1's second button stays hidden, so its chance of 4 is never drawn and 4 is never shown;
        // 2 and 3 lead to each other for ever, since node 1 is not seen on the way to them
        Assert.Equal([((0, 0), 0)], walk.ChancesOpen);
        Assert.DoesNotContain((4, 0), walk.Reached);
        // The nothing after "seen before:" shows that node 1, the one node that a condition here
        // waits for, is missing from both states. The texts also give each node's place in Doc, so
        // a line added above these nodes changes what is expected.
        Assert.Equal(["SceneCharacterNode (2, 0) at line 13 (seen before: )", "SceneCharacterNode (3, 0) at line 16 (seen before: )"], walk.Trapped.Order());
    }

    /// <summary>
    /// Gathers the paths named by nodes, dialog lines, choices and the game's constants into two
    /// sets, one per asset type, then loads each path as that type. The sets drop repeats and sort
    /// by ordinal, so a path used in many nodes is loaded and reported once.
    /// </summary>
    [Fact]
    public void Every_picture_and_sound_the_story_or_the_game_names_loads_from_the_asset_store()
    {
        using TestEngine t = ContentEngine();
        Story story = Story.Read(t);
        var sprites = new SortedSet<string>(StringComparer.Ordinal);
        var sounds = new SortedSet<string>(StringComparer.Ordinal);
        foreach (StoryNode n in story.Nodes)
        {
            foreach (string a in new[] { "BackgroundImagePath", "CharacterImagePath" }) AddIfSet(sprites, n.Text(a));
            foreach (string a in new[] { "MusicPath", "BackgroundMusicPath" }) AddIfSet(sounds, n.Text(a));
            foreach (string p in n.Items("SelectCharacterImagePaths")) sprites.Add(p);
            foreach (XElement line in n.Element.Elements("CharacterNodes")) AddIfSet(sprites, (string?)line.Attribute("CharacterBQPath"));
            foreach (Choice c in n.Choices) AddIfSet(sounds, c.Music);
        }
        // the sound constants of the game layer name sounds that story authors may use
        foreach (FieldInfo f in typeof(PATH).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.Name.StartsWith("PATH_MUSIC_", StringComparison.Ordinal)) sounds.Add((string)f.GetRawConstantValue()!);
        // The constants are picked by the prefix of their names, and GetRawConstantValue throws on
        // a field that is no constant. If the prefix changed, the loop would add nothing without
        // an error, which this line can reveal.
        Assert.Contains(PATH.PATH_MUSIC_CODE, sounds);

        // Load gives null for a path it does not have, so the misses are collected and named in
        // one message.
        var missing = new List<string>();
        foreach (string p in sprites)
            if (t.Engine.Assets.Load<Sprite>(p) is null) missing.Add("sprite " + p);
        foreach (string p in sounds)
            if (t.Engine.Assets.Load<AudioClip>(p) is null) missing.Add("sound " + p);
        Assert.True(missing.Count == 0, "Not in the asset store: " + string.Join(", ", missing));
        Assert.Empty(t.Errors);

        // Optional attributes may be absent or empty, and both mean that the node names no picture
        // or sound there.
        static void AddIfSet(SortedSet<string> into, string? path)
        {
            if (!string.IsNullOrEmpty(path)) into.Add(path);
        }
    }

    // ------------------------------------------------------------------------------------------------
    // the generated pictures and sounds

    /// <summary>The pictures by folder (the title picture alone, the skin beside it is checked with the templates): the size
    /// each must have, whether it covers its whole frame, and the largest file size kept in the repository.</summary>
    public static TheoryData<string, int, int, bool, int> PictureFolders() => new()
    {
        { "Sprites/Backgrounds", 1920, 1080, true, 1_500_000 },
        { "Sprites/Endings", 1920, 1080, true, 1_500_000 },
        { "Sprites/UI/title", 1920, 1080, true, 1_500_000 },
        { "Sprites/Characters", 600, 900, false, 400_000 },
        { "Sprites/Select", 600, 600, true, 400_000 },
    };

    /// <summary>
    /// A folder's row sets the rules for all its pictures: exact size, full cover or a
    /// free-standing figure, and the largest file. The pixels are taken from the loaded sprite,
    /// while the file size is taken from the PNG in the repository.
    /// </summary>
    [Theory]
    [MemberData(nameof(PictureFolders))]
    public void Every_picture_of_a_folder_has_its_size_covers_its_frame_or_stands_free_and_is_not_blank(string folder, int width, int height, bool opaque, int maxBytes)
    {
        using TestEngine t = ContentEngine();
        // the picture of that path or those right in the folder: the skin below Sprites/UI/Skin has its elements' sizes (SkinTests)
        Sprite[] sprites = t.Engine.Assets.LoadAll<Sprite>(folder)
            .Where(s => s.Path == folder || s.Path.LastIndexOf('/') == folder.Length).ToArray();
        // Without this an emptied or renamed folder would pass, since Assert.All is satisfied by
        // an empty list.
        Assert.NotEmpty(sprites);
        Assert.All(sprites, s =>
        {
            Assert.True((s.Width, s.Height) == (width, height), $"{s.Path} is {s.Width} x {s.Height}.");
            // A pixel takes four bytes, with its opacity in the fourth; rows follow one another
            // without gaps, which the offsets below rely on.
            ReadOnlySpan<byte> px = s.Pixels;
            // a picture of one colour means the generator drew nothing
            bool varied = false;
            // Compares the first pixel with the second and then with every 97th after that, and
            // stops at the first difference. A picture of 1920 x 1080 needs some 21,000
            // comparisons at most instead of two million. Because 97 shares no factor with 1920 or
            // 600, the samples move to other columns from row to row and do not run down a single
            // one.
            for (int i = 4; i < px.Length && !varied; i += 4 * 97) varied = !px.Slice(i, 4).SequenceEqual(px[..4]);
            Assert.True(varied, $"{s.Path} is all one colour.");
            if (opaque)
            {
                // a place or a card shows through nowhere: a hole would show the view's backdrop
                int holes = 0;
                // Starts at byte 3 and goes on by four, so it reads the opacity of each pixel and
                // skips its colour.
                for (int i = 3; i < px.Length; i += 4) if (px[i] != 255) holes++;
                Assert.True(holes == 0, $"{s.Path} has {holes} pixels that are not opaque.");
            }
            else
            {
                // a portrait stands free over the place: its top corners and the air above the head are clear,
                // the figure itself is solid down to the dialog box, and it fades out under the box so no edge shows
                foreach ((int x, int y) in new[] { (0, 0), (width - 1, 0), (10, height / 3), (width - 11, height / 3), (width / 2, 20), (width / 2, height - 1) })
                    Assert.True(px[(y * width + x) * 4 + 3] <= 8, $"{s.Path} is not clear at ({x}, {y}).");
                // In a portrait of 600 x 900 whole-number division puts these points at (300, 337)
                // and (300, 675). The opacity of the first is at byte (337 * 600 + 300) * 4 + 3 =
                // 810,003. The clear points above allow up to 8 of 255, but these must be exactly
                // 255.
                foreach ((int x, int y) in new[] { (width / 2, height * 3 / 8), (width / 2, height * 3 / 4) })
                    Assert.True(px[(y * width + x) * 4 + 3] == 255, $"{s.Path} is not solid at ({x}, {y}).");
            }
        });
        Assert.All(sprites, s =>
        {
            // The sprite's path has no extension, so the file is found by adding .png; a picture
            // kept in another format would not be found here.
            var file = new FileInfo(Repo.Content(s.Path + ".png"));
            Assert.True(file.Length <= maxBytes, $"{file.FullName} is {file.Length} bytes, more than {maxBytes}.");
        });
    }

    [Fact]
    public void All_pictures_together_stay_a_sensible_download()
    {
        // Counts all PNG files below Sprites, with the interface skin, so this limit also bounds
        // the pictures that the per-folder limits leave out.
        long total = Directory.EnumerateFiles(Repo.Content("Sprites"), "*.png", SearchOption.AllDirectories).Sum(static f => new FileInfo(f).Length);
        Assert.True(total <= 40_000_000, $"The pictures take {total} bytes.");
    }

    [Fact]
    public void Every_sound_is_short_16_bit_mono_22050_hz_normalised_without_clipping_soft_at_both_ends_and_loops_join()
    {
        using TestEngine t = ContentEngine();
        string[] files = Directory.GetFiles(Repo.Content("Music"), "*.wav");
        Assert.NotEmpty(files);
        Assert.All(files, file =>
        {
            string name = Path.GetFileName(file);
            // The fields are read at fixed offsets: format at 20, channels at 22, rate at 24 and
            // bits at 34. That works only while the format chunk comes first, so a file saved by a
            // tool that puts another chunk before it fails. Asking for more than 44 bytes keeps
            // the reads in range and demands some data after the header.
            byte[] b = File.ReadAllBytes(file);
            // the canonical header the generator writes: format 1 (integer PCM), channels, rate, bits
            Assert.True(b.Length > 44 && b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WAVE"u8), $"{name} is not a WAV file.");
            Assert.Equal((1, 1, 22050, 16), (BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)), BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22)),
                BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)), BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34))));

            AudioClip clip = t.Engine.Assets.Load<AudioClip>("Music/" + Path.GetFileNameWithoutExtension(file))!;
            Assert.InRange(clip.Length, 0.05f, 8f);
            ReadOnlySpan<short> pcm = clip.GetPcm16().Span;
            int peak = 0;
            // The sample is widened before Math.Abs, which throws on a short of -32768 because
            // 32768 does not fit in a short.
            foreach (short s in pcm) peak = Math.Max(peak, Math.Abs((int)s));
            // Whole-number division makes the limits 13,107 and 31,456: loud enough to be heard
            // beside the other sounds, with some room left below full scale.
            Assert.True(peak is >= 32768 * 4 / 10 and <= 32767 * 96 / 100, $"{name} peaks at {peak} of 32767.");
            // no click where it starts or stops
            Assert.True(Math.Abs((int)pcm[0]) < 330 && Math.Abs((int)pcm[^1]) < 330, $"{name} starts at {pcm[0]} and ends at {pcm[^1]}.");
            if (Loops.Contains(clip.Path)) AssertLoopsSeamlessly(name, pcm);
        });
        // the typing sound restarts on every line, so it is about a second long
        Assert.InRange(t.Engine.Assets.Load<AudioClip>(PATH.PATH_MUSIC_CODE)!.Length, 0.6f, 1.5f);
    }

    /// <summary>The ambient sounds that may play over and over.</summary>
    private static readonly string[] Loops = [PATH.PATH_MUSIC_SHICHANG, PATH.PATH_MUSIC_XIAXUE, PATH.PATH_MUSIC_XIAYU];

    /// <summary>A loop neither fades out before its end nor in after its start (a dip on every pass), and its last
    /// sample runs on into its first no more steeply than the sound moves anywhere else.</summary>
    private static void AssertLoopsSeamlessly(string name, ReadOnlySpan<short> pcm)
    {
        // A tenth of a second, 2,205 samples at the rate checked above. A loop shorter than that
        // would make the slices on the next line throw.
        int window = 22050 / 10;
        double all = Rms(pcm), head = Rms(pcm[..window]), tail = Rms(pcm[^window..]);
        // Each end must have at least 15 percent of the overall loudness. With 2,000 overall, a
        // start of 300 passes and one of 200 counts as a fade.
        Assert.True(head >= all * 0.15 && tail >= all * 0.15, $"{name} fades: {head:F0} at its start and {tail:F0} at its end, {all:F0} overall.");
        Assert.True(head <= tail * 3 && tail <= head * 3, $"{name} changes loudness where it loops: {tail:F0} before the join, {head:F0} after it.");
        double steps = 0;
        // Two samples can lie 65,535 apart, and the square of that does not fit in an int, so the
        // product is taken as a double.
        for (int i = 1; i < pcm.Length; i++) steps += (double)(pcm[i] - pcm[i - 1]) * (pcm[i] - pcm[i - 1]);
        double stepRms = Math.Sqrt(steps / (pcm.Length - 1));
        int join = Math.Abs(pcm[0] - pcm[^1]);
        // The join may be three times as steep as the root mean square step, so 601 is the most at
        // a mean of 200. The added 1 lets a nearly silent loop pass, where rounding alone makes a
        // step of one.
        Assert.True(join <= stepRms * 3 + 1, $"{name} jumps by {join} where it loops; it moves by {stepRms:F0} a sample elsewhere.");

        static double Rms(ReadOnlySpan<short> part)
        {
            double sum = 0;
            foreach (short s in part) sum += (double)s * s;
            return Math.Sqrt(sum / part.Length);
        }
    }

    // ------------------------------------------------------------------------------------------------
    // the story, read as plain XML (the game's own reader is tested with the story engine)

    private sealed record Choice(string Text, string Music, bool ExistPreIndex, int PreIndex, int ToIndex1, bool ExistIndex2Random, int ToIndex2Random, int ToIndex3);

    /// <summary>
    /// Wraps one node element and reads most fields on demand from its attributes. The choices are
    /// read at once when the object is made, so a badly formed number in a button throws while the
    /// story is being built. A node without a type gets the kind "SceneNode", which matches no case
    /// of the walk and so leads nowhere.
    /// </summary>
    private sealed class StoryNode(XElement element)
    {
        public XElement Element { get; } = element;
        public string Kind { get; } = (string?)element.Attribute(XName.Get("type", Xsi)) ?? "SceneNode";
        public int Index => Int("Index");
        public int Track => Int("MainCharacterNumber");
        /// <summary>
        /// Identifies a node as index first, then track. An index alone is not enough, because both
        /// tracks number their nodes separately.
        /// </summary>
        public (int, int) Key => (Index, Track);

        /// <summary>
        /// The arguments go by position, so their order must follow the record's. Note the two
        /// names of the chance target: the attribute is ToIndex1Random, the property
        /// ToIndex2Random. List order is button order, which decides which buttons a holding
        /// condition hides.
        /// </summary>
        public List<Choice> Choices { get; } = element.Elements("ButtonNodes").Select(static b => new Choice(
            (string?)b.Attribute("BtnText") ?? "", (string?)b.Attribute("BtnMusicPath") ?? "",
            Bool(b, "ExistPreIndex"), Int(b, "PreIndex"), Int(b, "ToIndex1"),
            Bool(b, "ExistIndex2Random"), Int(b, "ToIndex1Random"), Int(b, "ToIndex3"))).ToList();

        public int Int(string name) => Int(Element, name);
        public string Text(string name) => (string?)Element.Attribute(name) ?? "";
        public string[] Items(string name) => Element.Elements(name).Select(static e => e.Value).ToArray();

        /// <summary>
        /// An attribute left out counts as 0, which is a real index and not "none". A button with
        /// its chance flag set but no ToIndex1Random therefore draws on node 0; only an explicit -1
        /// switches the alternative off.
        /// </summary>
        private static int Int(XElement e, string name) => e.Attribute(name) is { } a ? XmlConvert.ToInt32(a.Value) : 0;
        private static bool Bool(XElement e, string name) => e.Attribute(name) is { } a && XmlConvert.ToBoolean(a.Value);

        /// <summary>
        /// Names a node in the messages and in the trapped states. The line is 0 when the document
        /// was loaded without line information.
        /// </summary>
        public override string ToString() => $"{Kind} ({Index}, {Track}) at line {((IXmlLineInfo)Element).LineNumber}";
    }

    /// <summary>
    /// Holds the nodes in file order and answers two questions about them: which node has a given
    /// identity, and what a player can get to. Nothing changes the list after construction, so Walk
    /// can be run again with the same result.
    /// </summary>
    private sealed class Story
    {
        /// <summary>
        /// Takes only direct children of the root with this exact name and no namespace; anything
        /// else is passed over here and left to the structure test.
        /// </summary>
        public Story(XDocument doc) => Nodes = doc.Root!.Elements("SceneNodeList").Select(static e => new StoryNode(e)).ToList();

        public List<StoryNode> Nodes { get; }

        /// <summary>The first node with that identity in file order, as the node manager finds it.</summary>
        public StoryNode? Find(int index, int track) => Nodes.FirstOrDefault(n => n.Index == index && n.Track == track);

        /// <summary>The story file as the asset store holds it: a text asset, read with document types refused.</summary>
        public static XDocument Parse(TestEngine t)
        {
            TextAsset text = t.Engine.Assets.Load<TextAsset>("Texts/SceneNodeFile") ?? throw new InvalidOperationException("There is no Texts/SceneNodeFile.xml.");
            // With document types prohibited, a DOCTYPE in the story makes the load throw, and
            // without a resolver nothing outside the text is fetched.
            using var reader = XmlReader.Create(new StringReader(text.Text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            // SetLineInfo keeps the positions that the problem messages and StoryNode.ToString
            // give.
            return XDocument.Load(reader, LoadOptions.SetLineInfo);
        }

        public static Story Read(TestEngine t) => new(Parse(t));

        /// <summary>What a walk of every play-through finds.</summary>
        public sealed class WalkResult
        {
            /// <summary>Every node some play-through shows.</summary>
            public HashSet<(int, int)> Reached { get; } = new();

            /// <summary>The buttons (node, button index) with a chance alternative that some play-through sets up to draw.</summary>
            public HashSet<((int, int) Node, int Button)> ChancesOpen { get; } = new();

            /// <summary>The states from which no ending can be reached any more: a dead end or a loop with no way out.</summary>
            public List<string> Trapped { get; } = new();
        }

        public HashSet<(int, int)> Reachable() => Walk().Reached;

        /// <summary>
        /// Every play-through from the selection. A state is the node shown and which of the nodes that some
        /// visited-node condition of its track waits for have been seen (the rest of the history decides
        /// nothing, and leaving it out keeps the number of states small); the choices of a dialog node are set
        /// up in button order, and a button whose visited-node condition holds leads to its conditional target
        /// and hides the buttons after it. Going back from an ending or restarting leads nowhere new, so endings
        /// end the walk.
        /// </summary>
        public WalkResult Walk()
        {
            var result = new WalkResult();
            // Collected over the whole story first, because the walk has to know on entering a
            // node whether some later condition will ask for it. The track goes in with the index,
            // since a condition looks only at its own track.
            var remembered = new HashSet<(int, int)>();
            foreach (StoryNode n in Nodes)
                foreach (Choice c in n.Choices)
                    if (c.ExistPreIndex) remembered.Add((c.PreIndex, n.Track));

            // Maps a state's key to its node and the keys of the states that follow it. The first
            // loop fills this by going forward, and the second uses the same lists to work back
            // from the endings.
            var states = new Dictionary<string, (StoryNode Node, List<string> Next)>(StringComparer.Ordinal);
            var work = new Stack<(StoryNode Node, ImmutableSortedSet<(int, int)> Seen)>();
            StoryNode start = Find(0, -1) ?? throw new InvalidOperationException("The story has no node (0, -1).");
            work.Push((start, ImmutableSortedSet<(int, int)>.Empty));
            while (work.Count > 0)
            {
                (StoryNode node, ImmutableSortedSet<(int, int)> seen) = work.Pop();
                string key = Key(node, seen);
                // A state may be pushed several times before it is first handled. Skipping the
                // repeats is what ends the walk in a story with loops, as there are only finitely
                // many states.
                if (states.ContainsKey(key)) continue;
                var next = new List<string>();
                // Stored before it is filled: the dictionary holds the same list object, so the
                // entries added below show up in it.
                states[key] = (node, next);
                result.Reached.Add(node.Key);
                foreach ((int index, int track) in Next(node, seen, result.ChancesOpen))
                {
                    // A link to a missing node or back to the same node makes no new state. The
                    // link test reports both, so the walk can pass over them.
                    if (Find(index, track) is not { } to || to.Key == node.Key) continue;
                    // A node is noted as seen on the way into it, so a condition that waits for
                    // the node it stands on holds the first time that node is shown. Nodes that no
                    // condition asks for are left out, which merges histories that differ in
                    // nothing that matters. The set is immutable, so Add gives this branch a new
                    // one and leaves the others as they were.
                    ImmutableSortedSet<(int, int)> after = remembered.Contains(to.Key) ? seen.Add(to.Key) : seen;
                    next.Add(Key(to, after));
                    work.Push((to, after));
                }
            }

            // back from the endings: every state that some choices lead to an ending from
            var escapes = new HashSet<string>(StringComparer.Ordinal);
            foreach ((string key, (StoryNode node, _)) in states)
                if (node.Kind == "SceneEndNode") escapes.Add(key);
            // Works backwards by repetition: a state escapes if one of its successors does, and
            // passes go on until one adds nothing. If 0 leads to 1 and 1 to an ending, 1 is added
            // first and then 0, in the same pass or the next. Two states that lead only to each
            // other are never added. The set grows while states is read, which is allowed because
            // states itself is not changed.
            for (bool grew = true; grew;)
            {
                grew = false;
                foreach ((string key, (_, List<string> next)) in states)
                    if (!escapes.Contains(key) && next.Exists(escapes.Contains)) grew = escapes.Add(key) | grew;
            }
            // What follows the bar in the key is the list of remembered nodes seen so far, so the
            // same node can be listed more than once with different histories.
            foreach ((string key, (StoryNode node, _)) in states)
                if (!escapes.Contains(key)) result.Trapped.Add($"{node} (seen before: {key[(key.IndexOf('|') + 1)..]})");
            return result;

            // The set is sorted, so the same nodes seen in another order give the same text and
            // thus the same state. Node 5 of track 0 after node 1 gives "(5, 0)|(1, 0)".
            static string Key(StoryNode node, ImmutableSortedSet<(int, int)> seen) => $"{node.Key}|{string.Join(";", seen)}";
        }

        /// <summary>
        /// Yields the identities that a node can lead to, whether or not they exist; Walk sorts
        /// that out. Being an iterator, it adds to chancesOpen only as far as the caller reads on,
        /// and Walk reads to the end. An ending has no case and yields nothing, which is how a
        /// play-through stops.
        /// </summary>
        private static IEnumerable<(int, int)> Next(StoryNode node, ImmutableSortedSet<(int, int)> seen, HashSet<((int, int), int)> chancesOpen)
        {
            switch (node.Kind)
            {
                case "SceneStartNode":
                    string[] to = node.Items("SelectToIndexs"), tracks = node.Items("SelectToMainCharacterNumbers");
                    // The selection shows two characters, so further entries lead nowhere, and an
                    // entry that lacks its index or its track is left out.
                    for (int k = 0; k < Math.Min(2, Math.Min(to.Length, tracks.Length)); k++) yield return (XmlConvert.ToInt32(to[k]), XmlConvert.ToInt32(tracks[k]));
                    break;
                case "SceneCharacterNode":
                    // The dialog view has four buttons, so a fifth choice is not shown and must
                    // not count as a way on.
                    for (int k = 0; k < Math.Min(4, node.Choices.Count); k++)
                    {
                        Choice c = node.Choices[k];
                        // When the condition holds, the conditional target replaces both the plain
                        // one and the chance, and yield break drops the buttons after it. Before
                        // its node has been seen the button acts like one without a condition.
                        if (c.ExistPreIndex && seen.Contains((c.PreIndex, node.Track)))
                        {
                            yield return (c.ToIndex3, node.Track);
                            yield break;
                        }
                        yield return (c.ToIndex1, node.Track);
                        // Both outcomes of the draw are yielded, the plain target above and the
                        // alternative here, so the walk needs no random numbers and covers either
                        // side.
                        if (c.ExistIndex2Random && c.ToIndex2Random != -1)
                        {
                            chancesOpen.Add((node.Key, k));
                            yield return (c.ToIndex2Random, node.Track);
                        }
                    }
                    break;
                case "SceneTimeNode":
                    yield return (node.Int("ToNextIndex"), node.Track);
                    break;
            }
        }
    }
}
