using System.Globalization;

namespace Kordu.Business;

/// <summary>
/// Where a link of the story comes from: a choice, an interlude's Next, a character of the selection, an
/// ending's restart or go-back, or the title's start. Only a link that leads to no node is ever put into words.
/// </summary>
public readonly struct StoryLink
{
    private enum Kind { Start, Choice, Next, Character, Restart, GoBack }

    private readonly Kind m_kind;
    private readonly SceneNode? m_from;
    private readonly int m_entry;
    private readonly string? m_label;
    private readonly string? m_field;

    private StoryLink(Kind kind, SceneNode? from, int entry = -1, string? label = null, string? field = null)
    {
        m_kind = kind;
        m_from = from;
        m_entry = entry;
        m_label = label;
        m_field = field;
    }

    /// <summary>The node the link comes from; none for the title's start.</summary>
    public SceneNode? From => m_from;

    /// <summary>The title's start, to the entry node.</summary>
    public static StoryLink Start => new(Kind.Start, null);

    /// <summary>
    /// Choice <paramref name="index"/> (from 0) of a dialog node, by the attribute <paramref name="field"/> of the
    /// story file that names its target ("ToIndex1", "ToIndex1Random" or "ToIndex3").
    /// </summary>
    public static StoryLink Choice(SceneCharacterNode from, int index, ButtonNode choice, string field) =>
        new(Kind.Choice, from, index, choice.BtnText, field);

    /// <summary>The Next button of an interlude.</summary>
    public static StoryLink Next(SceneTimeNode from) => new(Kind.Next, from);

    /// <summary>Character <paramref name="index"/> (from 0) of the selection.</summary>
    public static StoryLink Character(SceneStartNode from, int index) =>
        new(Kind.Character, from, index, index < from.SelectCharacterNames.Count ? from.SelectCharacterNames[index] : null);

    /// <summary>The restart of an ending, to the entry node.</summary>
    public static StoryLink Restart(SceneEndNode from) => new(Kind.Restart, from);

    /// <summary>The rewarded go-back of an ending, to the node two steps back in the history.</summary>
    public static StoryLink GoBack(SceneEndNode from) => new(Kind.GoBack, from);

    /// <summary>
    /// What is wrong with the link, in words, such as: the choice 2 "回家" of the dialog node (Index 1,
    /// MainCharacterNumber 0) leads by ToIndex1 to a node that the story does not have.
    /// </summary>
    public override string ToString() => m_kind switch
    {
        Kind.Start => "the title's start leads to the entry node, which the story does not have",
        Kind.Choice => $"the choice {Number(m_entry)} \"{m_label}\" of {NodeName(m_from)} leads by {m_field} {Nowhere}",
        Kind.Next => $"the Next button of {NodeName(m_from)} leads by ToNextIndex {Nowhere}",
        Kind.Character => $"the character {Number(m_entry)} \"{m_label}\" of {NodeName(m_from)} leads by SelectToIndexs and SelectToMainCharacterNumbers {Nowhere}",
        Kind.Restart => $"the restart of {NodeName(m_from)} leads to the entry node, which the story does not have",
        _ => $"the go-back of {NodeName(m_from)} leads two steps back in the history {Nowhere}",
    };

    private const string Nowhere = "to a node that the story does not have";

    private static string Number(int index) => (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>A node in words: its kind and (Index, MainCharacterNumber), as the game's error lines name it.</summary>
    public static string NodeName(SceneNode? node)
    {
        if (node is null) return "no node";
        string kind = node switch
        {
            SceneStartNode => "the selection node",
            SceneCharacterNode => "the dialog node",
            SceneTimeNode => "the interlude node",
            SceneEndNode => "the ending node",
            _ => "the node",
        };
        return string.Create(CultureInfo.InvariantCulture, $"{kind} (Index {node.Index}, MainCharacterNumber {node.MainCharacterNumber})");
    }
}

/// <summary>
/// A link of the story that leads to a node the story file does not have. The message names the story file and
/// where the link comes from, and ends with the node manager's own message for the missing pair.
/// </summary>
public sealed class StoryLinkException : InvalidOperationException
{
    public StoryLinkException(string storyFile, StoryLink link, int index, int mainCharacterNumber, string missing)
        : base($"{storyFile}: {link}. {missing}")
    {
        StoryFile = storyFile;
        Link = link;
        Index = index;
        MainCharacterNumber = mainCharacterNumber;
    }

    /// <summary>The story file the node manager read.</summary>
    public string StoryFile { get; }

    /// <summary>Where the link comes from.</summary>
    public StoryLink Link { get; }

    /// <summary>The index the link names.</summary>
    public int Index { get; }

    /// <summary>The track the link names.</summary>
    public int MainCharacterNumber { get; }
}
