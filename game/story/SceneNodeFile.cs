using System.Runtime;
using System.Xml;
using System.Xml.Schema;
using System.Xml.Serialization;

namespace Kordu.Business;

/// <summary>
/// The story file's root record: every node of the story, in file order. It reads and writes its own document
/// structure, so the XML serializer needs no generated reader for it.
/// </summary>
[XmlRoot("SceneNodeFile")]
public class SceneNodeFile : IXmlSerializable
{
    /// <summary>All nodes, of any kind, in document order.</summary>
    public List<SceneNode> SceneNodeList { get; set; } = new();

    /// <summary>No schema: the document structure is the one the reader reads.</summary>
    public XmlSchema? GetSchema() => null;

    /// <summary>
    /// Reads the root element the reader stands on (or the first one after the prolog) and every node in it,
    /// leaving the reader after the root's end tag. A fault is an <see cref="XmlException"/> with the place of the
    /// attribute or element at fault, and leaves <see cref="SceneNodeList"/> as it was.
    /// </summary>
    public void ReadXml(XmlReader reader)
    {
        // every record read outlives the read: a collection in the middle would only move them, again and
        // again, which costs more than the reading itself on a large story
        bool quiet = GCSettings.LatencyMode != GCLatencyMode.NoGCRegion && TryStartQuietRead();
        try
        {
            SceneNodeList = StoryFileReader.Read(reader);
        }
        finally
        {
            if (quiet) EndQuietRead();
        }
    }

    // the region is the whole process's: a read that outgrew the budget, or another thread's collection, may
    // have ended it already
    private static void EndQuietRead()
    {
        try
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
        }
    }

    // what a read of a story of about 10,000 nodes allocates, with room to spare
    private const long QuietReadBytes = 48L * 1024 * 1024;

    private static bool TryStartQuietRead()
    {
        try
        {
            return GC.TryStartNoGCRegion(QuietReadBytes);
        }
        catch (ArgumentOutOfRangeException)
        {
            // a runtime whose heap cannot promise that much reads with collections as usual
            return false;
        }
        catch (InvalidOperationException)
        {
            // another thread's read holds the region: this one reads with collections as usual
            return false;
        }
    }

    /// <summary>
    /// Writes the nodes inside the root element the writer has started, in the structure the reader reads: a
    /// <c>SceneNodeList</c> element per node with its kind as the schema-instance type, scalars as attributes and
    /// sequences as runs of child elements. A missing node or item cannot be written and is an error naming it.
    /// </summary>
    public void WriteXml(XmlWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (writer.LookupPrefix(StoryFileReader.SchemaInstance) is null)
            writer.WriteAttributeString("xmlns", "xsi", null, StoryFileReader.SchemaInstance);
        List<SceneNode>? nodes = SceneNodeList;
        if (nodes is null) return;
        for (int i = 0; i < nodes.Count; i++)
        {
            SceneNode node = nodes[i] ?? throw new InvalidOperationException($"SceneNodeList[{i}] is null: a story file has no empty nodes.");
            writer.WriteStartElement("SceneNodeList");
            // a class of another name would read back as a different record, so only the kinds themselves are written
            Type type = node.GetType();
            if (type != typeof(SceneNode))
            {
                if (type != typeof(SceneStartNode) && type != typeof(SceneCharacterNode) && type != typeof(SceneTimeNode) && type != typeof(SceneEndNode))
                    throw new InvalidOperationException($"SceneNodeList[{i}] is a {type.FullName}, which is none of the story's node kinds.");
                writer.WriteAttributeString("type", StoryFileReader.SchemaInstance, type.Name);
            }
            Int32(writer, "Index", node.Index);
            Int32(writer, "MainCharacterNumber", node.MainCharacterNumber);
            switch (node)
            {
                case SceneStartNode start:
                    Text(writer, "MusicPath", start.MusicPath);
                    TextItems(writer, "SelectCharacterImagePaths", start.SelectCharacterImagePaths);
                    TextItems(writer, "SelectCharacterDialogs", start.SelectCharacterDialogs);
                    TextItems(writer, "SelectCharacterNames", start.SelectCharacterNames);
                    Int32Items(writer, "SelectToIndexs", start.SelectToIndexs);
                    Int32Items(writer, "SelectToMainCharacterNumbers", start.SelectToMainCharacterNumbers);
                    break;
                case SceneCharacterNode dialog:
                    Text(writer, "BackgroundImagePath", dialog.BackgroundImagePath);
                    WriteLines(writer, i, dialog.CharacterNodes);
                    WriteButtons(writer, i, dialog.ButtonNodes);
                    break;
                case SceneTimeNode time:
                    Text(writer, "BackgroundMusicPath", time.BackgroundMusicPath);
                    Text(writer, "DialogText", time.DialogText);
                    Int32(writer, "ToNextIndex", time.ToNextIndex);
                    break;
                case SceneEndNode end:
                    Text(writer, "CharacterImagePath", end.CharacterImagePath);
                    Text(writer, "BackgroundImagePath", end.BackgroundImagePath);
                    Text(writer, "MusicPath", end.MusicPath);
                    Text(writer, "EndDialog", end.EndDialog);
                    break;
            }
            writer.WriteEndElement();
        }
    }

    private static void WriteLines(XmlWriter writer, int node, List<CharacterNode>? lines)
    {
        if (lines is null) return;
        for (int k = 0; k < lines.Count; k++)
        {
            CharacterNode line = lines[k] ?? throw new InvalidOperationException($"SceneNodeList[{node}].CharacterNodes[{k}] is null: a line cannot be empty.");
            writer.WriteStartElement("CharacterNodes");
            Text(writer, "CharacterDialog", line.CharacterDialog);
            Text(writer, "CharacterBQPath", line.CharacterBQPath);
            // written only when there is one, so a story without speakers is written as it always was
            if (!string.IsNullOrEmpty(line.Speaker)) writer.WriteAttributeString("Speaker", line.Speaker);
            writer.WriteEndElement();
        }
    }

    private static void WriteButtons(XmlWriter writer, int node, List<ButtonNode>? buttons)
    {
        if (buttons is null) return;
        for (int k = 0; k < buttons.Count; k++)
        {
            ButtonNode button = buttons[k] ?? throw new InvalidOperationException($"SceneNodeList[{node}].ButtonNodes[{k}] is null: a choice cannot be empty.");
            writer.WriteStartElement("ButtonNodes");
            Text(writer, "BtnText", button.BtnText);
            Text(writer, "BtnMusicPath", button.BtnMusicPath);
            Boolean(writer, "ExistPreIndex", button.ExistPreIndex);
            Int32(writer, "PreIndex", button.PreIndex);
            Int32(writer, "ToIndex1", button.ToIndex1);
            Boolean(writer, "ExistIndex2Random", button.ExistIndex2Random);
            // stored story files hold the random target under this name
            Int32(writer, "ToIndex1Random", button.ToIndex2Random);
            Int32(writer, "ToIndex3", button.ToIndex3);
            writer.WriteEndElement();
        }
    }

    // an absent string reads back as the empty one, so none is written
    private static void Text(XmlWriter writer, string name, string? value)
    {
        if (value is not null) writer.WriteAttributeString(name, value);
    }

    private static void Int32(XmlWriter writer, string name, int value) => writer.WriteAttributeString(name, XmlConvert.ToString(value));

    private static void Boolean(XmlWriter writer, string name, bool value) => writer.WriteAttributeString(name, XmlConvert.ToString(value));

    private static void TextItems(XmlWriter writer, string name, List<string>? items)
    {
        if (items is null) return;
        for (int k = 0; k < items.Count; k++)
        {
            writer.WriteStartElement(name);
            ItemText(writer, items[k]);
            writer.WriteEndElement();
        }
    }

    private static void Int32Items(XmlWriter writer, string name, List<int>? items)
    {
        if (items is null) return;
        for (int k = 0; k < items.Count; k++) writer.WriteElementString(name, XmlConvert.ToString(items[k]));
    }

    // a carriage return in element text would come back as a line feed, so it is written as a character reference
    private static void ItemText(XmlWriter writer, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        int start = 0;
        for (int cr = text.IndexOf('\r'); cr >= 0; cr = text.IndexOf('\r', start))
        {
            if (cr > start) writer.WriteString(text[start..cr]);
            writer.WriteCharEntity('\r');
            start = cr + 1;
        }
        if (start < text.Length) writer.WriteString(start == 0 ? text : text[start..]);
    }
}
