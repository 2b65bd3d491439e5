using System.Xml.Serialization;

namespace Kordu.Business;

/// <summary>An ending node: its pictures, its music and the closing text.</summary>
public class SceneEndNode : SceneNode
{
    /// <summary>The character picture of the ending (a sprite path).</summary>
    [XmlAttribute]
    public string CharacterImagePath { get; set; } = "";

    /// <summary>The background picture of the ending (a sprite path).</summary>
    [XmlAttribute]
    public string BackgroundImagePath { get; set; } = "";

    /// <summary>The sound played on numbered channel 0 when the ending is shown.</summary>
    [XmlAttribute]
    public string MusicPath { get; set; } = "";

    /// <summary>The closing text.</summary>
    [XmlAttribute]
    public string EndDialog { get; set; } = "";
}
