using System.Xml.Serialization;

namespace Kordu.Business;

/// <summary>The story file's root record: every node of the story, in file order.</summary>
[XmlRoot("SceneNodeFile")]
public class SceneNodeFile
{
    /// <summary>All nodes, of any kind, in document order.</summary>
    [XmlElement]
    public List<SceneNode> SceneNodeList { get; set; } = new();
}
