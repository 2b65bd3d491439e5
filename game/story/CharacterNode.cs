using System.Xml.Serialization;

namespace Kordu.Business;

/// <summary>One line of a dialog node.</summary>
public class CharacterNode
{
    /// <summary>The line's text, typed out one character at a time.</summary>
    [XmlAttribute]
    public string CharacterDialog { get; set; } = "";

    /// <summary>The picture of the speaking character while the line plays (a sprite path).</summary>
    [XmlAttribute]
    public string CharacterBQPath { get; set; } = "";

    /// <summary>Who says the line, shown on the dialog's name plate; empty for a line nobody speaks (narration).</summary>
    [XmlAttribute]
    public string Speaker { get; set; } = "";
}
