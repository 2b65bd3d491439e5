/*
 * Reads the index and character number of each SceneEndNode from the story XML, then plays again
 * and again until as many different endings are reached or 300 plays are done. A play picks a
 * character, clicks through interludes, waits for each dialog's choices and clicks one of them,
 * and restarts from the ending for the next play. Two seeded generators, one for the player's
 * picks and one for the game's own draws, keep the run repeatable.
 */
using System.Xml.Linq;
using Kordu.Business.Tests.Support;

namespace Kordu.Business.Tests.PlayThrough;

/// <summary>The story of the content folder, played from the title panel by a player who picks at random.</summary>
public sealed class RealStoryTests
{
    private static readonly XNamespace Xsi = "http://www.w3.org/2001/XMLSchema-instance";

    [Fact]
    public void Random_play_throughs_of_the_real_story_reach_every_ending_without_an_error()
    {
        (int, int)[] endings = XDocument.Load(Repo.Content("Texts/SceneNodeFile.xml")).Root!.Elements("SceneNodeList")
            .Where(e => (string?)e.Attribute(Xsi + "type") == "SceneEndNode")
            .Select(static e => ((int)e.Attribute("Index")!, (int)e.Attribute("MainCharacterNumber")!))
            .ToArray();
        Assert.NotEmpty(endings);

        using StoryGame g = StoryGame.Start(realStory: true);
        var player = new Random(7);
        g.T.Engine.Random.Source = new SeededDraws(new Random(11));
        g.Host.RewardReply = "Reward";
        g.Host.ReplyAtOnce = true;
        g.StartGame();
        var reached = new HashSet<(int, int)>();
        for (int play = 0; play < 300 && reached.Count < endings.Length; play++)
        {
            Assert.True(g.Shows(StoryGame.Selection), $"play {play} does not start on the selection view");
            if (player.Next(2) == 0)
            {
                g.Click(StoryGame.Selection + "/Button1");
                g.Click(StoryGame.Selection + "/Image-Ad/Button-Ok");
                g.T.Step();
            }
            else
            {
                g.Click(StoryGame.Selection + "/Button2");
            }
            // Choices can lead back to earlier nodes, so the cap of 200 moves ends a play that
            // goes in circles and lets the assertion after the loop report it.
            for (int move = 0; move < 200 && !g.Shows(StoryGame.Ending); move++)
            {
                if (g.Shows(StoryGame.Interlude))
                {
                    g.Click(StoryGame.Interlude + "/Button-Next");
                    continue;
                }
                Assert.True(g.Shows(StoryGame.Dialog), $"play {play}: no view at {g.Current}");
                Button[] choices = TypeUntilChoices(g);
                Assert.True(choices.Length > 0, $"play {play}: the dialog node {g.Current} has no way on");
                g.T.Click(choices[player.Next(choices.Length)].SceneObject.RectNode!);
            }
            Assert.True(g.Shows(StoryGame.Ending), $"play {play} reached no ending in 200 moves");
            reached.Add(g.Current);
            Assert.NotEqual("", g.Text(StoryGame.Ending + "/Text-Dialog"));
            g.Click(StoryGame.Ending + "/Button-RestartGame");
        }
        Assert.Empty(g.T.Errors);
        // The loop compares only counts, so this checks that the pairs themselves match; both
        // sides are sorted because a hash set promises no order.
        Assert.Equal(endings.Order(), reached.Order());
    }

    // a tenth of a second per frame: one character each frame, so long lines take few frames
    private static Button[] TypeUntilChoices(StoryGame g)
    {
        // At most 5000 frames of 0.1 s, or 500 s of game time; running out gives an empty array,
        // which the caller reports as a node with no way on.
        for (int frame = 0; frame < 5000; frame++)
        {
            Button[] shown = g.ShownChoices();
            if (shown.Length > 0) return shown;
            g.T.Step(0.1f);
        }
        return [];
    }

    private sealed class SeededDraws(Random random) : IRandomSource
    {
        public int Next(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
    }
}
