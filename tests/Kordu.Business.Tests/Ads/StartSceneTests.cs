/*
 * Loads the game's first scene through AdScene and checks what it leaves behind: the start-up
 * order of ad controller, UI system and title panel, the ad canvas above the UI root, and the
 * layout and pointer blocking of the two dialogs. Each test builds its own AdScene, which has
 * already stepped two frames when the constructor returns, and disposes it at the end. The dialog
 * tests run once for each path in Dialogs and switch the dialog on themselves.
 */
namespace Kordu.Business.Tests.Ads;

/// <summary>The game's real first scene file, loaded over the real UI root.</summary>
public sealed class StartSceneTests
{
    [Fact]
    public void The_first_scene_makes_the_ad_controller_live_before_the_title_panel_is_shown()
    {
        using var s = new AdScene();
        TestEngine t = s.Test;

        Assert.Empty(t.Errors);
        Assert.DoesNotContain(t.Lines, static l => l.Level == LogLevel.Error);
        Assert.Equal(0, t.Engine.Scenes.ActiveSceneIndex);
        AdEmpty controller = s.Controller;
        Assert.Equal("AdEmpty", controller.SceneObject.Name);
        Assert.True(controller.SceneObject.KeptAcrossScenes);
        Assert.Same(controller.SceneObject, t.Engine.Graph.FindByName("AdEmpty"));
        Assert.Equal(AdEmpty.platformName.VIVO, controller.CurrentPlatform);
        Assert.Equal("UI/Panel-Start", s.Title.m_uiPrefabPath);
        Assert.NotNull(t.Find("GameStart").SceneObject.Get<GameStart>());
        Assert.NotNull(t.Find("ChapingAD").SceneObject.Get<ChapingAD>());

        // the controller took its instance before the UI system started and the title was pushed
        List<string> lines = t.Lines.Select(static l => l.Text).ToList();
        // IndexOf and FindIndex give -1 for a missing line, so the check below also fails when
        // either line was not written, not just when their order is wrong.
        int assigned = lines.IndexOf("赋值自身instance");
        int panels = lines.FindIndex(static l => l.StartsWith("通过反射获取程序集中全体继承UIPanel类", StringComparison.Ordinal));
        Assert.Equal(["awake()...", "赋值自身instance"], lines[..2]);
        Assert.True(assigned >= 0 && panels > assigned, string.Join(" | ", lines));
        // the interstitial of the start object, after the controller was there to take it
        Assert.Equal(["ADShowChaPing()"], s.Host.CallTexts);
        // By now the start-up has turned log output off, which is why the order is read from the
        // recorded lines.
        Assert.False(t.Engine.Log.OutputEnabled);
        Assert.Equal(0, s.Host.OpenHandleCount);
    }

    [Fact]
    public void The_ad_canvas_lies_above_the_UI_root_and_is_found_by_its_path_and_its_tag()
    {
        using var s = new AdScene();
        SceneObject canvasObject = s.Test.Find("AdEmpty/CustomCanvas").SceneObject;
        Canvas canvas = canvasObject.Get<Canvas>()!;

        Assert.Equal("CustomCanvas", canvasObject.Tag);
        Assert.Same(canvasObject, s.Test.Engine.Graph.FindByTag("CustomCanvas"));
        Assert.Same(canvasObject, s.Controller.m_Canvas);
        Assert.True(canvas.IsRootCanvas);
        Assert.Equal((1920f, 1080f), (canvas.ReferenceWidth, canvas.ReferenceHeight));
        Assert.True(canvas.SortOrder > UISystem.UIRoot.SortOrder);
        // The canvas list ends with the topmost one, so being last there agrees with the higher
        // sort order checked above.
        Assert.Same(canvas, s.Test.Engine.Ui.Canvases[^1]);
    }

    public static TheoryData<string> Dialogs => new() { AdScene.RewardDialog, AdScene.LoopDialog };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Each_dialog_starts_hidden_and_is_a_full_screen_backdrop_with_its_text_and_buttons_inside_a_box(string path)
    {
        using var s = new AdScene();
        TestEngine t = s.Test;
        Assert.False(t.IsShown(path));
        // The dialog starts hidden, so it is switched on before its rectangles are read.
        t.Find(path).SceneObject.SetActive(true);

        UiRect backdrop = ((RectNode)t.Find(path)).Rect;
        Assert.Equal(new UiRect(0, 0, 1920, 1080), backdrop);
        Assert.True(t.Find(path).SceneObject.Get<UiImage>()!.TakesPointer);
        UiRect box = ((RectNode)t.Find(path + "/Box")).Rect;
        UiRect text = ((RectNode)t.Find(path + "/Text_Dialog")).Rect;
        UiRect no = ((RectNode)t.Find(path + "/Button_No")).Rect;
        UiRect yes = ((RectNode)t.Find(path + "/Button_Yes")).Rect;
        foreach (UiRect inner in new[] { text, no, yes }) Assert.True(Inside(inner, box), $"{inner} lies outside the box {box}");
        // The elements must keep clear of each other in pairs, or one click could fall on both
        // buttons or the question run beneath them.
        Assert.False(Overlap(no, yes));
        Assert.False(Overlap(text, no));
        Assert.False(Overlap(text, yes));
        // room for a dialog's question of a few lines at its size
        Assert.True(text.Width >= 800 && text.Height >= 240, text.ToString());
        Assert.True(no.Right <= yes.X, "No stands left of Yes");

        Assert.Equal("否", t.TextOf(path + "/Button_No/Text"));
        Assert.Equal("是", t.TextOf(path + "/Button_Yes/Text"));
        // Each label has exactly its button's rectangle, so the word is laid out over the whole
        // button.
        Assert.Equal(no, ((RectNode)t.Find(path + "/Button_No/Text")).Rect);
        Assert.Equal(yes, ((RectNode)t.Find(path + "/Button_Yes/Text")).Rect);
        Assert.NotNull(t.Find(path + "/Text_Dialog").SceneObject.Get<UiText>());
    }

    /// <summary>
    /// Shared edges count as inside, so an element may fill its box completely.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: one ending at x
    /// = 400 and one starting at 400 are apart.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void While_a_dialog_is_up_the_title_under_it_takes_no_pointer(string path)
    {
        using var s = new AdScene();
        TestEngine t = s.Test;
        // A first click proves that the button works while no dialog is up; without it the blocked
        // clicks below would prove nothing.
        t.Click(AdScene.TitleButton);
        Assert.Equal(["Button-StartGame"], s.Title.Clicks);

        t.Find(path).SceneObject.SetActive(true);
        // Clicking by path refuses a covered button with an exception, so the overload taking the
        // node is used next to send the click regardless.
        Assert.Throws<InvalidOperationException>(() => t.Click(AdScene.TitleButton));
        t.Click((RectNode)t.Find(AdScene.TitleButton)); // a click at its centre all the same
        Assert.Equal(["Button-StartGame"], s.Title.Clicks);

        // Hiding the dialog must give the pointer back, so the list grows to two entries.
        t.Find(path).SceneObject.SetActive(false);
        t.Click(AdScene.TitleButton);
        Assert.Equal(["Button-StartGame", "Button-StartGame"], s.Title.Clicks);
    }
}
