using Kordu.Business;
using static Kordu.Tools.Tests.Support.Fixture;

namespace Kordu.Tools.Tests;

/// <summary>
/// The playtests of the shipped story (tools/playtests/story): the shortest way to each ending as <c>paths --scripts</c>
/// writes them, and a hand-written one through a go-back. They are meant to fail when the story changes under them.
/// </summary>
public sealed class RealStoryPlaytestTests
{
    /// <summary>How the author writes the generated scripts again after changing the story.</summary>
    public const string Regenerate =
        "rm tools/playtests/story/ending-*.play && dotnet run --project tools -c Release -- paths content/Texts/SceneNodeFile.xml --scripts tools/playtests/story";

    private static string Folder => Path.Combine(Repo, "tools", "playtests", "story");

    public static TheoryData<string> Scripts => new(Directory.EnumerateFiles(Path.Combine(Repo, "tools", "playtests", "story"), "*.play").Select(Path.GetFileName).Order()!);

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Each_playtest_of_the_shipped_story_passes(string name)
    {
        PlayResult result = PlayRunner.Run(PlayScript.Load(Path.Combine(Folder, name)));
        Assert.True(result.Passed, result.Message + (name.StartsWith("ending-", StringComparison.Ordinal)
            ? $"\nThe story has changed under this generated script; write the scripts again with: {Regenerate}"
            : "\nThe story has changed under this hand-written script; correct the script at that line."));
    }

    [Fact]
    public void There_is_a_script_for_every_ending_the_explorer_reaches_and_no_other()
    {
        var a = new PathAnalysis(new StoryExplorer(StoryDocument.Load(RealStory), DialogView.Read(RealContent).ButtonCount, goBack: false));
        string[] expected = a.Endings.Where(static e => e.Reachable).Select(e => a.Explorer.Story.Nodes[e.Node])
            .Select(static n => $"ending-{n.Index}-{n.MainCharacterNumber}.play").Order(StringComparer.Ordinal).ToArray();
        string[] present = Directory.EnumerateFiles(Folder, "ending-*.play").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.True(expected.SequenceEqual(present),
            $"scripts for the endings {string.Join(", ", expected)} were expected in {Folder}, and {string.Join(", ", present)} are there; write them again with: {Regenerate}");
    }

    [Fact]
    public void A_story_changed_under_a_script_fails_at_the_line_of_the_step_that_no_longer_holds()
    {
        // the hand-written go-back script over the shipped story with the fight's line reworded
        string script = Path.Combine(Folder, "go-back-reward.play");
        const string Line = "等我回过神，满地都是红红的瓜瓤。";
        string text = File.ReadAllText(RealStory);
        Assert.Contains(Line, text);
        string changed = Write(text.Replace(Line, "等我回过神，瓜摊已经塌了。", StringComparison.Ordinal), "SceneNodeFile.xml");
        int expected = Array.FindIndex(File.ReadAllLines(script), static l => l == "line: " + Line) + 1;

        PlayResult result = PlayRunner.Run(PlayScript.Load(script), story: changed);

        Assert.False(result.Passed);
        Assert.Equal(expected, result.Line);
        Assert.StartsWith($"{script}:{expected}:1: error: expected the line \"{Line}\"", result.Message);
    }
}
