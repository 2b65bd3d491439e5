using System.Xml.Serialization;

namespace Kordu.Business;

/// <summary>
/// A node of the story, identified by (<see cref="Index"/>, <see cref="MainCharacterNumber"/>); the base of
/// the four kinds. A node element of the story file without a kind is one of these and carries nothing else.
/// </summary>
[XmlInclude(typeof(SceneStartNode))]
[XmlInclude(typeof(SceneCharacterNode))]
[XmlInclude(typeof(SceneTimeNode))]
[XmlInclude(typeof(SceneEndNode))]
public class SceneNode
{
    /// <summary>The node's number within its track.</summary>
    [XmlAttribute]
    public int Index { get; set; }

    /// <summary>The track: -1 the selection node, 0 or 1 a main character.</summary>
    [XmlAttribute]
    public int MainCharacterNumber { get; set; }
}
