using Kordu.Business;

namespace Kordu.Desktop;

/// <summary>
/// Which story pictures a player may meet soon: those of the node shown, then those of every node one step
/// on (each choice, either side of a random alternative, the target of a visited-node condition, the next
/// node of an interlude, the tracks a selection opens, and from an ending the selection and the node the
/// rewarded go-back returns to), then two steps on, and so on. Before the story is shown, the selection
/// node stands for the node shown. A link to a node the story lacks is passed over: the game reports it
/// when the player takes it.
/// </summary>
public sealed class StoryLookAhead
{
    /// <summary>The node with an index and a track, or none.</summary>
    public delegate SceneNode? NodeLookup(int index, int track);

    private readonly NodeLookup m_lookup;
    private readonly List<SceneNode> m_level = new();
    private readonly List<SceneNode> m_nextLevel = new();
    private readonly HashSet<SceneNode> m_seenNodes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> m_seenPaths = new(StringComparer.Ordinal);

    public StoryLookAhead(NodeLookup lookup)
    {
        m_lookup = lookup ?? throw new ArgumentNullException(nameof(lookup));
    }

    /// <summary>
    /// Fills <paramref name="into"/> with each picture path once, nearest first, with its distance in steps
    /// (0 for the node shown), up to <paramref name="depth"/> steps on. <paramref name="goBackTo"/> is the node
    /// the rewarded go-back of an ending would show, if any.
    /// </summary>
    public void Wanted(SceneNode? shown, SceneNode? goBackTo, int depth, List<(string Path, int Steps)> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        m_level.Clear();
        m_seenNodes.Clear();
        m_seenPaths.Clear();
        SceneNode? start = shown ?? m_lookup(0, -1);
        if (start is null) return;
        m_level.Add(start);
        m_seenNodes.Add(start);
        for (int steps = 0; steps <= depth && m_level.Count > 0; steps++)
        {
            m_nextLevel.Clear();
            foreach (SceneNode node in m_level)
            {
                AddPictures(node, steps, into);
                if (steps < depth) AddNext(node, steps == 0 ? goBackTo : null);
            }
            m_level.Clear();
            m_level.AddRange(m_nextLevel);
        }
    }

    private void AddPictures(SceneNode node, int steps, List<(string, int)> into)
    {
        switch (node)
        {
            case SceneStartNode start:
                foreach (string path in start.SelectCharacterImagePaths) Add(path, steps, into);
                break;
            case SceneCharacterNode dialog:
                Add(dialog.BackgroundImagePath, steps, into);
                foreach (CharacterNode line in dialog.CharacterNodes) Add(line.CharacterBQPath, steps, into);
                break;
            case SceneEndNode end:
                Add(end.CharacterImagePath, steps, into);
                Add(end.BackgroundImagePath, steps, into);
                break;
        }
    }

    private void Add(string? path, int steps, List<(string, int)> into)
    {
        if (!string.IsNullOrEmpty(path) && m_seenPaths.Add(path)) into.Add((path, steps));
    }

    private void AddNext(SceneNode node, SceneNode? goBackTo)
    {
        int track = node.MainCharacterNumber;
        switch (node)
        {
            case SceneStartNode start:
                for (int i = 0; i < start.SelectToIndexs.Count && i < start.SelectToMainCharacterNumbers.Count; i++)
                    Visit(start.SelectToIndexs[i], start.SelectToMainCharacterNumbers[i]);
                break;
            case SceneCharacterNode dialog:
                foreach (ButtonNode choice in dialog.ButtonNodes)
                {
                    Visit(choice.ToIndex1, track);
                    if (choice.ExistIndex2Random && choice.ToIndex2Random != -1) Visit(choice.ToIndex2Random, track);
                    if (choice.ExistPreIndex) Visit(choice.ToIndex3, track);
                }
                break;
            case SceneTimeNode interlude:
                Visit(interlude.ToNextIndex, track);
                break;
            case SceneEndNode:
                Visit(0, -1);
                if (goBackTo is not null && m_seenNodes.Add(goBackTo)) m_nextLevel.Add(goBackTo);
                break;
        }
    }

    private void Visit(int index, int track)
    {
        if (m_lookup(index, track) is { } next && m_seenNodes.Add(next)) m_nextLevel.Add(next);
    }
}
