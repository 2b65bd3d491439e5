using Kordu.Business;

namespace Kordu.Tools;

/// <summary>How a link leaves its node.</summary>
public enum LinkKind
{
    /// <summary>A character of the selection node.</summary>
    Select,

    /// <summary>A choice's ordinary target.</summary>
    Choice,

    /// <summary>A choice's random alternative, taken on a draw above 50 of 0 to 99.</summary>
    Random,

    /// <summary>A choice's target when its visited-node condition holds.</summary>
    Condition,

    /// <summary>An interlude's way on.</summary>
    Next,
}

/// <summary>One link of the story map: from node <see cref="From"/>, by the choice or entry <see cref="Slot"/>, to (index, track).</summary>
public sealed record StoryLink(int From, int Slot, LinkKind Kind, int TargetIndex, int TargetTrack, string Label, int Target)
{
    /// <summary>True when the game finds a node for the target.</summary>
    public bool Resolves => Target >= 0;
}

/// <summary>The links of every node, as the story panel follows them.</summary>
public static class StoryLinks
{
    /// <summary>The odds of a random alternative: draws 51 to 99 of 0 to 99.</summary>
    public const double RandomOdds = 49.0 / 100.0;

    /// <summary>The links of node <paramref name="i"/> in choice order: for each choice its ordinary target, then its alternative, then its condition's target.</summary>
    public static List<StoryLink> Of(StoryDocument story, int i)
    {
        var links = new List<StoryLink>();
        SceneNode node = story.Nodes[i];
        int track = node.MainCharacterNumber;
        switch (node)
        {
            case SceneStartNode s:
                for (int k = 0; k < 2; k++)
                {
                    if (k >= s.SelectToIndexs.Count || k >= s.SelectToMainCharacterNumbers.Count) break;
                    int index = s.SelectToIndexs[k], to = s.SelectToMainCharacterNumbers[k];
                    string label = k < s.SelectCharacterNames.Count ? s.SelectCharacterNames[k] ?? "" : "";
                    links.Add(new StoryLink(i, k, LinkKind.Select, index, to, label, story.Find(index, to)));
                }
                break;
            case SceneCharacterNode d:
                for (int k = 0; k < d.ButtonNodes.Count; k++)
                {
                    ButtonNode b = d.ButtonNodes[k];
                    string label = b.BtnText ?? "";
                    links.Add(new StoryLink(i, k, LinkKind.Choice, b.ToIndex1, track, label, story.Find(b.ToIndex1, track)));
                    if (HasRandom(b))
                        links.Add(new StoryLink(i, k, LinkKind.Random, b.ToIndex2Random, track, label, story.Find(b.ToIndex2Random, track)));
                    if (b.ExistPreIndex)
                        links.Add(new StoryLink(i, k, LinkKind.Condition, b.ToIndex3, track, label, story.Find(b.ToIndex3, track)));
                }
                break;
            case SceneTimeNode t:
                links.Add(new StoryLink(i, 0, LinkKind.Next, t.ToNextIndex, track, "继续", story.Find(t.ToNextIndex, track)));
                break;
        }
        return links;
    }

    /// <summary>True when the choice has a random alternative the panel draws for.</summary>
    public static bool HasRandom(ButtonNode b) => b.ExistIndex2Random && b.ToIndex2Random != -1;

    /// <summary>Every node reachable from the entry over every link, a condition's link counted as if it could hold.</summary>
    public static bool[] Reachable(StoryDocument story, List<StoryLink>[] links)
    {
        bool[] seen = new bool[story.Nodes.Count];
        int entry = story.Find(StoryDocument.Entry.Index, StoryDocument.Entry.Track);
        if (entry < 0) return seen;
        var stack = new Stack<int>();
        stack.Push(entry);
        seen[entry] = true;
        while (stack.Count > 0)
        {
            int n = stack.Pop();
            foreach (StoryLink l in links[n])
                if (l.Resolves && !seen[l.Target])
                {
                    seen[l.Target] = true;
                    stack.Push(l.Target);
                }
        }
        return seen;
    }

    /// <summary>The links of every node.</summary>
    public static List<StoryLink>[] All(StoryDocument story)
    {
        var all = new List<StoryLink>[story.Nodes.Count];
        for (int i = 0; i < all.Length; i++) all[i] = Of(story, i);
        return all;
    }
}
