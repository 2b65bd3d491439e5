using System.Xml.Serialization;

namespace Kordu.Business;

/// <summary>A dialog node: its lines are typed out one by one, then its choices are offered as buttons.</summary>
public class SceneCharacterNode : SceneNode
{
    /// <summary>The background picture of the dialog view (a sprite path).</summary>
    [XmlAttribute]
    public string BackgroundImagePath { get; set; } = "";

    /// <summary>The lines, in the order they are played.</summary>
    [XmlElement]
    public List<CharacterNode> CharacterNodes { get; set; } = new();

    /// <summary>The choices, in button order.</summary>
    [XmlElement]
    public List<ButtonNode> ButtonNodes { get; set; } = new();
}
