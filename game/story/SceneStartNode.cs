using System.Xml.Serialization;

namespace Kordu.Business;

/// <summary>The selection node: the player picks one of two main characters; entries 0 and 1 of its parallel sequences are used.</summary>
public class SceneStartNode : SceneNode
{
    /// <summary>The sound played on numbered channel 0 when the node is shown.</summary>
    [XmlAttribute]
    public string MusicPath { get; set; } = "";

    /// <summary>The picture of each selectable character (sprite paths).</summary>
    [XmlElement]
    public List<string> SelectCharacterImagePaths { get; set; } = new();

    /// <summary>The text shown under each character.</summary>
    [XmlElement]
    public List<string> SelectCharacterDialogs { get; set; } = new();

    /// <summary>The label of each character's button.</summary>
    [XmlElement]
    public List<string> SelectCharacterNames { get; set; } = new();

    /// <summary>The <see cref="SceneNode.Index"/> that choosing each character leads to.</summary>
    [XmlElement]
    public List<int> SelectToIndexs { get; set; } = new();

    /// <summary>The track of each of those nodes (the character's track).</summary>
    [XmlElement]
    public List<int> SelectToMainCharacterNumbers { get; set; } = new();
}
