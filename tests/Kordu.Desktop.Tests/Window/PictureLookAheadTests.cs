using Kordu.Business;
using Kordu.Platform;
using Kordu.Platform.Tests;
using Kordu.Platform.Tests.Assets;
using Xunit;

namespace Kordu.Desktop.Tests.Window;

/// <summary>Which story pictures are decoded ahead of the player, and that those left behind are let go of.</summary>
public sealed class PictureLookAheadTests
{
    // a selection opening two tracks; track 0: a dialog with a plain choice, a random alternative and a
    // visited-node condition, an interlude, an ending; one choice names a node the story lacks
    private static Dictionary<(int, int), SceneNode> Story()
    {
        var nodes = new SceneNode[]
        {
            new SceneStartNode
            {
                Index = 0, MainCharacterNumber = -1,
                SelectCharacterImagePaths = ["Sel/a", "Sel/b"],
                SelectToIndexs = [0, 0], SelectToMainCharacterNumbers = [0, 1],
            },
            new SceneCharacterNode
            {
                Index = 0, MainCharacterNumber = 0, BackgroundImagePath = "Bg/market",
                CharacterNodes = [new() { CharacterBQPath = "Ch/a" }, new() { CharacterBQPath = "Ch/b" }, new() { CharacterBQPath = "Ch/a" }],
                ButtonNodes =
                [
                    new() { ToIndex1 = 1 },
                    new() { ToIndex1 = 2, ExistIndex2Random = true, ToIndex2Random = 3 },
                    new() { ToIndex1 = 99, ExistPreIndex = true, ToIndex3 = 4 },
                ],
            },
            new SceneCharacterNode { Index = 1, MainCharacterNumber = 0, BackgroundImagePath = "Bg/one", CharacterNodes = [new() { CharacterBQPath = "Ch/c" }] },
            new SceneCharacterNode { Index = 2, MainCharacterNumber = 0, BackgroundImagePath = "Bg/two", ButtonNodes = [new() { ToIndex1 = 5 }] },
            new SceneCharacterNode { Index = 3, MainCharacterNumber = 0, BackgroundImagePath = "Bg/three" },
            new SceneTimeNode { Index = 4, MainCharacterNumber = 0, ToNextIndex = 5 },
            new SceneEndNode { Index = 5, MainCharacterNumber = 0, CharacterImagePath = "Ch/a", BackgroundImagePath = "End/sweet" },
            new SceneCharacterNode { Index = 0, MainCharacterNumber = 1, BackgroundImagePath = "Bg/stall" },
        };
        return nodes.ToDictionary(n => (n.Index, n.MainCharacterNumber));
    }

    private static StoryLookAhead LookAhead(Dictionary<(int, int), SceneNode> story) =>
        new((index, track) => story.GetValueOrDefault((index, track)));

    public static TheoryData<string, int, int, int, string[]> Positions => new()
    {
        // before the story: the selection and the two tracks' first nodes
        { "the title", int.MinValue, 0, 1, ["Sel/a:0", "Sel/b:0", "Bg/market:1", "Ch/a:1", "Ch/b:1", "Bg/stall:1"] },
        // each picture once, the node's own first; the missing node 99 is passed over
        { "a dialog", 0, 0, 1, ["Bg/market:0", "Ch/a:0", "Ch/b:0", "Bg/one:1", "Ch/c:1", "Bg/two:1", "Bg/three:1"] },
        // an interlude shows nothing itself; two steps on from it lies nothing more
        { "an interlude", 4, 0, 2, ["Ch/a:1", "End/sweet:1", "Sel/a:2", "Sel/b:2"] },
        { "an ending", 5, 0, 1, ["Ch/a:0", "End/sweet:0", "Sel/a:1", "Sel/b:1"] },
        { "depth 0", 2, 0, 0, ["Bg/two:0"] },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_pictures_wanted_are_those_of_the_node_shown_then_of_each_node_a_step_further(
        string name, int index, int track, int depth, string[] expected)
    {
        Dictionary<(int, int), SceneNode> story = Story();
        SceneNode? shown = index == int.MinValue ? null : story[(index, track)];
        var wanted = new List<(string, int)>();

        LookAhead(story).Wanted(shown, goBackTo: null, depth, wanted);

        Assert.True(expected.SequenceEqual(wanted.Select(w => $"{w.Item1}:{w.Item2}")), $"{name}: {string.Join(", ", wanted)}");
    }

    [Fact]
    public void From_an_ending_the_node_the_rewarded_go_back_returns_to_is_a_step_on()
    {
        Dictionary<(int, int), SceneNode> story = Story();
        var wanted = new List<(string Path, int Steps)>();

        LookAhead(story).Wanted(story[(5, 0)], goBackTo: story[(1, 0)], 1, wanted);

        Assert.Contains(("Bg/one", 1), wanted);
        Assert.Contains(("Ch/c", 1), wanted);
    }

    private sealed class Position : IStoryPosition
    {
        public SceneNode? Shown { get; set; }
        public SceneNode? GoBackTarget => null;
    }

    [Fact]
    public void Pictures_are_decoded_ahead_held_while_wanted_and_let_go_of_once_the_story_moves_on()
    {
        using var t = new TestEngine();
        Dictionary<(int, int), SceneNode> story = Story();
        foreach (string path in new[] { "Sel/a", "Sel/b", "Bg/market", "Ch/a", "Ch/b", "Ch/c", "Bg/one", "Bg/two", "Bg/three", "Bg/stall", "End/sweet" })
            t.WriteContent(path + ".png", PngFile.Encode(2, 2, new byte[16], 4));
        var position = new Position();
        var preloader = new PicturePreloader(t.Engine, LookAhead(story), position);
        preloader.Start();

        StepUntilDone(t, preloader);
        Assert.Equal(6, preloader.HeldCount);
        Assert.True(preloader.Holds("Bg/stall"));
        WeakReference stall = WeakLoad(t, "Bg/stall");

        // into track 0's first node: track 1's picture is no longer ahead
        position.Shown = story[(0, 0)];
        StepUntilDone(t, preloader);
        Assert.False(preloader.Holds("Bg/stall"));
        Assert.True(preloader.Holds("Bg/three"));
        Assert.Equal(7, preloader.HeldCount);

        // let go of, and once nothing references it the collector takes it
        Collect();
        Assert.False(stall.IsAlive);
        // a picture still held is the one the store gives back, not a new decode
        Assert.Same(t.Engine.Assets.Load<Sprite>("Bg/three"), t.Engine.Assets.Load<Sprite>("Bg/three"));
    }

    // in a method of its own, so that no local of the test keeps the sprite alive
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference WeakLoad(TestEngine t, string path) => new(t.Engine.Assets.Load<Sprite>(path));

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static void StepUntilDone(TestEngine t, PicturePreloader preloader)
    {
        for (int i = 0; i < 100; i++)
        {
            t.Step();
            preloader.Update();
            if (i > 0 && preloader.Done) return;
            // a load on the main thread waits for the worker's decode of the same picture
            WaitForDecodes(t, preloader);
        }
        Assert.Fail("the preloader never finished");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void WaitForDecodes(TestEngine t, PicturePreloader preloader)
    {
        foreach (string path in preloader.RunningPaths.ToList()) t.Engine.Assets.Load<Sprite>(path);
    }
}
