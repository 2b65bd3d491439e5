/*
 * Runs the game's scenes on a copy of the content whose loading template is altered to another
 * text and a half-full bar, then pushes the panel. Finding "0%" and an empty bar therefore proves
 * that the panel's code sets them, not the template.
 */
using Kordu.Business.Tests.Support;

namespace Kordu.Business.Tests.PlayThrough;

/// <summary>The loading panel before any progress has been reported.</summary>
public sealed class LoadPanelTests
{
    private const string Load = "UIRoot/TOP/Panel-Load";

    [Fact]
    public void The_loading_panel_shows_0_percent_before_the_first_progress_event_whatever_its_template_says()
    {
        using var t = new TestEngine(failFast: true);
        StoryGame.CopyFolder(Repo.Content(""), t.ContentRoot);
        // a template whose text and bar say something else: the panel sets both itself
        string template = File.ReadAllText(Path.Combine(t.ContentRoot, "UI", "Panel-Load.tpl"));
        string changed = template
            .Replace("value=\"0%\"", "value=\"加载中\"", StringComparison.Ordinal)
            .Replace("anchorMin=\"0,0\" anchorMax=\"0,1\" pivot=\"0,0.5\"", "anchorMin=\"0,0\" anchorMax=\"0.5,1\" pivot=\"0,0.5\"", StringComparison.Ordinal);
        // `Replace` returns the text unchanged when it finds no match, so this stops the test from
        // passing on an unaltered template if neither pattern occurs any more.
        Assert.NotEqual(template, changed);
        t.WriteContent("UI/Panel-Load.tpl", changed);
        GameScenes.Start(t.Engine);
        t.Step(frames: 2);

        UISystem.PushUIPanel(PATHCONST.PATH_PANEL_LOAD);

        Assert.True(t.IsShown(Load));
        Assert.Equal("0%", t.TextOf(Load + "/Text-Progress"));
        Assert.Equal(0f, t.Find(Load + "/Image-ProgressBar/Image-ProgressFill").SceneObject.RectNode!.AnchorMax.X);
    }
}
