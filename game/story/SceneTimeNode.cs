using System.Xml.Serialization;

namespace Kordu.Business;

/// <summary>An interlude node: one narration text and a button to go on.</summary>
public class SceneTimeNode : SceneNode
{
    /// <summary>The sound played once, on the one-shot channel, when the node is shown.</summary>
    [XmlAttribute]
    public string BackgroundMusicPath { get; set; } = "";

    /// <summary>The narration text.</summary>
    [XmlAttribute]
    public string DialogText { get; set; } = "";

    /// <summary>The <see cref="SceneNode.Index"/> of the next node, in the same track.</summary>
    [XmlAttribute]
    public int ToNextIndex { get; set; }
}
