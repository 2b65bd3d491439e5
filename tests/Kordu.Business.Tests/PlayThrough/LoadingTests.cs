/*
 * Asks for a switch to the menu scene, finds the loading scene and its panel up one frame later,
 * then samples the progress text before each step until the completion callback sets finished.
 */
namespace Kordu.Business.Tests.PlayThrough;

/// <summary>A scene switch through the loading scene, with the game's loading panel over the real templates.</summary>
public sealed class LoadingTests
{
    private const string Load = "UIRoot/TOP/Panel-Load";

    [Fact]
    public void The_loading_panel_counts_up_to_100_percent_and_the_target_scene_follows()
    {
        using StoryGame g = StoryGame.Start();
        bool finished = false;
        SceneSystem.LoadSceneAsyncOnLoad(PATH.PATH_SCENE_MENU, () => finished = true);
        g.T.Step();
        Assert.True(g.Shows(Load));
        Assert.Equal(PATHCONST.PATH_SCENE_LOAD, g.T.Engine.Scenes.ActiveScene!.Name);

        var seen = new List<string>();
        for (int frame = 0; frame < 300 && !finished; frame++)
        {
            seen.Add(g.Text(Load + "/Text-Progress"));
            g.T.Step();
        }
        Assert.True(finished);
        Assert.Equal(PATH.PATH_SCENE_MENU, g.T.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal("100%", g.Text(Load + "/Text-Progress"));
        int[] percents = seen.Select(static p => int.Parse(p.TrimEnd('%'))).ToArray();
        // Compared with its own sorted copy, so a repeated value passes but a drop such as 40, 30
        // fails; int.Parse also rejects any text that is not a whole number.
        Assert.Equal(percents.Order(), percents);
        Assert.Equal(1f, g.T.Find(Load + "/Image-ProgressBar/Image-ProgressFill").SceneObject.RectNode!.AnchorMax.X);
    }
}
