using System.Xml.Serialization;

namespace Kordu.Business;

/// <summary>
/// One choice of a dialog node: its target is <see cref="ToIndex3"/> when the visited-node condition holds,
/// otherwise <see cref="ToIndex1"/>, or the random alternative <see cref="ToIndex2Random"/>.
/// </summary>
public class ButtonNode
{
    /// <summary>The button's label.</summary>
    [XmlAttribute]
    public string BtnText { get; set; } = "";

    /// <summary>The sound played when the button is clicked; empty for none.</summary>
    [XmlAttribute]
    public string BtnMusicPath { get; set; } = "";

    /// <summary>True when the button has a visited-node condition.</summary>
    [XmlAttribute]
    public bool ExistPreIndex { get; set; }

    /// <summary>The condition holds when the node (this index, current track) has been shown in this play-through.</summary>
    [XmlAttribute]
    public int PreIndex { get; set; }

    /// <summary>The ordinary target index.</summary>
    [XmlAttribute]
    public int ToIndex1 { get; set; }

    /// <summary>True when the button has a random alternative target.</summary>
    [XmlAttribute]
    public bool ExistIndex2Random { get; set; }

    /// <summary>The alternative target index; -1 means no alternative.</summary>
    // stored story files write this field as "ToIndex1Random"
    [XmlAttribute("ToIndex1Random")]
    public int ToIndex2Random { get; set; }

    /// <summary>The target index when the visited-node condition holds.</summary>
    [XmlAttribute]
    public int ToIndex3 { get; set; }
}
