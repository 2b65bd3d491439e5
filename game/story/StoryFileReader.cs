using System.Globalization;
using System.Text;
using System.Xml;

namespace Kordu.Business;

/// <summary>
/// Reads the story file in one pass over an XML reader: the root <c>SceneNodeFile</c> in no namespace, its
/// <c>SceneNodeList</c> children as nodes of the kind their schema-instance <c>type</c> names, scalar fields from
/// attributes in no namespace and sequences from runs of child elements. Everything else is skipped. A fault is an
/// <see cref="XmlException"/> that carries the line and position of the attribute or element at fault.
/// </summary>
internal sealed class StoryFileReader
{
    /// <summary>The schema-instance namespace whose <c>type</c> attribute names a node's kind; older ones do not count.</summary>
    public const string SchemaInstance = "http://www.w3.org/2001/XMLSchema-instance";

    private const string NodeKinds = "SceneStartNode, SceneCharacterNode, SceneTimeNode, SceneEndNode or SceneNode";

    private enum Kind { Plain, Start, Character, Time, End }

    private readonly XmlReader m_reader;
    private readonly IXmlLineInfo? m_lineInfo;

    // the text of an item that comes in several pieces (text, character data, around comments)
    private readonly StringBuilder m_text = new();

    // a number or a truth value is read through this buffer, so that it needs no string of its own
    private readonly char[] m_value = new char[32];
    private readonly bool m_valueInPieces;

    // names atomised in the reader's name table: the reader hands out the same instances, so they compare by reference
    private readonly string m_schemaInstance;
    private readonly string m_type;
    private readonly string m_sceneNodeFile;
    private readonly string m_sceneNodeList;
    private readonly string m_index;
    private readonly string m_mainCharacterNumber;
    private readonly string m_musicPath;
    private readonly string m_selectCharacterImagePaths;
    private readonly string m_selectCharacterDialogs;
    private readonly string m_selectCharacterNames;
    private readonly string m_selectToIndexs;
    private readonly string m_selectToMainCharacterNumbers;
    private readonly string m_backgroundImagePath;
    private readonly string m_characterNodes;
    private readonly string m_buttonNodes;
    private readonly string m_characterDialog;
    private readonly string m_characterBQPath;
    private readonly string m_speaker;
    private readonly string m_btnText;
    private readonly string m_btnMusicPath;
    private readonly string m_existPreIndex;
    private readonly string m_preIndex;
    private readonly string m_toIndex1;
    private readonly string m_existIndex2Random;
    private readonly string m_toIndex1Random;
    private readonly string m_toIndex3;
    private readonly string m_backgroundMusicPath;
    private readonly string m_dialogText;
    private readonly string m_toNextIndex;
    private readonly string m_characterImagePath;
    private readonly string m_endDialog;

    private StoryFileReader(XmlReader reader)
    {
        m_reader = reader;
        m_lineInfo = reader as IXmlLineInfo;
        m_valueInPieces = reader.CanReadValueChunk;
        XmlNameTable names = reader.NameTable
            ?? throw new ArgumentException("The XML reader has no name table, so its names cannot be told apart.", nameof(reader));
        m_schemaInstance = names.Add(SchemaInstance);
        m_type = names.Add("type");
        m_sceneNodeFile = names.Add("SceneNodeFile");
        m_sceneNodeList = names.Add("SceneNodeList");
        m_index = names.Add("Index");
        m_mainCharacterNumber = names.Add("MainCharacterNumber");
        m_musicPath = names.Add("MusicPath");
        m_selectCharacterImagePaths = names.Add("SelectCharacterImagePaths");
        m_selectCharacterDialogs = names.Add("SelectCharacterDialogs");
        m_selectCharacterNames = names.Add("SelectCharacterNames");
        m_selectToIndexs = names.Add("SelectToIndexs");
        m_selectToMainCharacterNumbers = names.Add("SelectToMainCharacterNumbers");
        m_backgroundImagePath = names.Add("BackgroundImagePath");
        m_characterNodes = names.Add("CharacterNodes");
        m_buttonNodes = names.Add("ButtonNodes");
        m_characterDialog = names.Add("CharacterDialog");
        m_characterBQPath = names.Add("CharacterBQPath");
        m_speaker = names.Add("Speaker");
        m_btnText = names.Add("BtnText");
        m_btnMusicPath = names.Add("BtnMusicPath");
        m_existPreIndex = names.Add("ExistPreIndex");
        m_preIndex = names.Add("PreIndex");
        m_toIndex1 = names.Add("ToIndex1");
        m_existIndex2Random = names.Add("ExistIndex2Random");
        m_toIndex1Random = names.Add("ToIndex1Random");
        m_toIndex3 = names.Add("ToIndex3");
        m_backgroundMusicPath = names.Add("BackgroundMusicPath");
        m_dialogText = names.Add("DialogText");
        m_toNextIndex = names.Add("ToNextIndex");
        m_characterImagePath = names.Add("CharacterImagePath");
        m_endDialog = names.Add("EndDialog");
    }

    /// <summary>
    /// Reads the story file's root element and every node in it, leaving the reader just after the root's end tag.
    /// The reader may stand before the root (in the prolog) or on it.
    /// </summary>
    public static List<SceneNode> Read(XmlReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new StoryFileReader(reader).ReadRoot();
    }

    private static bool Is(string name, string atom) => ReferenceEquals(name, atom);

    private List<SceneNode> ReadRoot()
    {
        XmlReader r = m_reader;
        if (r.MoveToContent() != XmlNodeType.Element) throw Fault("The document has no root element.");
        if (!Is(r.LocalName, m_sceneNodeFile) || r.NamespaceURI.Length != 0)
            throw Fault($"<{r.Name} xmlns='{r.NamespaceURI}'> was not expected. The root element of a story file is <SceneNodeFile> in no namespace.");
        if (r.MoveToFirstAttribute())
        {
            do
            {
                if (IsTypeAttribute()) CheckRecordType("SceneNodeFile", "<SceneNodeFile>", "the root element");
            }
            while (r.MoveToNextAttribute());
            r.MoveToElement();
        }

        var nodes = new List<SceneNode>();
        if (!EnterContent()) return nodes;
        while (MoveToChild())
        {
            if (Is(r.LocalName, m_sceneNodeList) && r.NamespaceURI.Length == 0) nodes.Add(ReadNode());
            else r.Skip();
        }
        return nodes;
    }

    private SceneNode ReadNode()
    {
        XmlReader r = m_reader;
        Kind kind = Kind.Plain;
        if (r.MoveToFirstAttribute())
        {
            do
            {
                if (!IsTypeAttribute()) continue;
                kind = KindOf(r.Value);
                break;
            }
            while (r.MoveToNextAttribute());
            r.MoveToElement();
        }

        switch (kind)
        {
            case Kind.Start:
                var start = new SceneStartNode();
                ReadNodeAttributes(start, kind);
                ReadSelection(start);
                return start;
            case Kind.Character:
                var dialog = new SceneCharacterNode();
                ReadNodeAttributes(dialog, kind);
                ReadDialog(dialog);
                return dialog;
            default:
                SceneNode node = kind switch
                {
                    Kind.Time => new SceneTimeNode(),
                    Kind.End => new SceneEndNode(),
                    _ => new SceneNode(),
                };
                ReadNodeAttributes(node, kind);
                // these kinds have no sequences: whatever the element holds is skipped
                SkipElement();
                return node;
        }
    }

    private Kind KindOf(string value) => value switch
    {
        "SceneNode" => Kind.Plain,
        "SceneStartNode" => Kind.Start,
        "SceneCharacterNode" => Kind.Character,
        "SceneTimeNode" => Kind.Time,
        "SceneEndNode" => Kind.End,
        _ => throw UnknownType(value, "<SceneNodeList>", "The kind of a node is " + NodeKinds + ", in no namespace."),
    };

    // the reader stands on an attribute
    private bool IsTypeAttribute() => Is(m_reader.LocalName, m_type) && m_reader.NamespaceURI == m_schemaInstance;

    private void ReadNodeAttributes(SceneNode node, Kind kind)
    {
        XmlReader r = m_reader;
        if (!r.MoveToFirstAttribute()) return;
        do
        {
            if (r.NamespaceURI.Length != 0) continue;
            string name = r.LocalName;
            if (Is(name, m_index)) node.Index = Int32Attribute("SceneNodeList");
            else if (Is(name, m_mainCharacterNumber)) node.MainCharacterNumber = Int32Attribute("SceneNodeList");
            else switch (kind)
            {
                case Kind.Start:
                    if (Is(name, m_musicPath)) ((SceneStartNode)node).MusicPath = r.Value;
                    break;
                case Kind.Character:
                    if (Is(name, m_backgroundImagePath)) ((SceneCharacterNode)node).BackgroundImagePath = r.Value;
                    break;
                case Kind.Time:
                    var time = (SceneTimeNode)node;
                    if (Is(name, m_backgroundMusicPath)) time.BackgroundMusicPath = r.Value;
                    else if (Is(name, m_dialogText)) time.DialogText = r.Value;
                    else if (Is(name, m_toNextIndex)) time.ToNextIndex = Int32Attribute("SceneNodeList");
                    break;
                case Kind.End:
                    var end = (SceneEndNode)node;
                    if (Is(name, m_characterImagePath)) end.CharacterImagePath = r.Value;
                    else if (Is(name, m_backgroundImagePath)) end.BackgroundImagePath = r.Value;
                    else if (Is(name, m_musicPath)) end.MusicPath = r.Value;
                    else if (Is(name, m_endDialog)) end.EndDialog = r.Value;
                    break;
            }
        }
        while (r.MoveToNextAttribute());
        r.MoveToElement();
    }

    private void ReadSelection(SceneStartNode node)
    {
        XmlReader r = m_reader;
        if (!EnterContent()) return;
        while (MoveToChild())
        {
            string name = r.LocalName;
            if (r.NamespaceURI.Length != 0) r.Skip();
            else if (Is(name, m_selectCharacterImagePaths)) node.SelectCharacterImagePaths.Add(ReadText());
            else if (Is(name, m_selectCharacterDialogs)) node.SelectCharacterDialogs.Add(ReadText());
            else if (Is(name, m_selectCharacterNames)) node.SelectCharacterNames.Add(ReadText());
            else if (Is(name, m_selectToIndexs)) node.SelectToIndexs.Add(ReadInt32Item());
            else if (Is(name, m_selectToMainCharacterNumbers)) node.SelectToMainCharacterNumbers.Add(ReadInt32Item());
            else r.Skip();
        }
    }

    private void ReadDialog(SceneCharacterNode node)
    {
        XmlReader r = m_reader;
        if (!EnterContent()) return;
        while (MoveToChild())
        {
            string name = r.LocalName;
            if (r.NamespaceURI.Length != 0) r.Skip();
            else if (Is(name, m_characterNodes)) node.CharacterNodes.Add(ReadLine());
            else if (Is(name, m_buttonNodes)) node.ButtonNodes.Add(ReadButton());
            else r.Skip();
        }
    }

    private CharacterNode ReadLine()
    {
        XmlReader r = m_reader;
        var line = new CharacterNode();
        if (r.MoveToFirstAttribute())
        {
            do
            {
                string name = r.LocalName;
                if (r.NamespaceURI.Length != 0)
                {
                    if (IsTypeAttribute()) CheckRecordType("CharacterNode", "<CharacterNodes>", "an item of CharacterNodes");
                }
                else if (Is(name, m_characterDialog)) line.CharacterDialog = r.Value;
                else if (Is(name, m_characterBQPath)) line.CharacterBQPath = r.Value;
                else if (Is(name, m_speaker)) line.Speaker = r.Value;
            }
            while (r.MoveToNextAttribute());
            r.MoveToElement();
        }
        SkipElement();
        return line;
    }

    private ButtonNode ReadButton()
    {
        XmlReader r = m_reader;
        var button = new ButtonNode();
        if (r.MoveToFirstAttribute())
        {
            do
            {
                string name = r.LocalName;
                if (r.NamespaceURI.Length != 0)
                {
                    if (IsTypeAttribute()) CheckRecordType("ButtonNode", "<ButtonNodes>", "an item of ButtonNodes");
                }
                else if (Is(name, m_btnText)) button.BtnText = r.Value;
                else if (Is(name, m_btnMusicPath)) button.BtnMusicPath = r.Value;
                else if (Is(name, m_existPreIndex)) button.ExistPreIndex = BooleanAttribute("ButtonNodes");
                else if (Is(name, m_preIndex)) button.PreIndex = Int32Attribute("ButtonNodes");
                else if (Is(name, m_toIndex1)) button.ToIndex1 = Int32Attribute("ButtonNodes");
                else if (Is(name, m_existIndex2Random)) button.ExistIndex2Random = BooleanAttribute("ButtonNodes");
                // stored story files write the random target under this name
                else if (Is(name, m_toIndex1Random)) button.ToIndex2Random = Int32Attribute("ButtonNodes");
                else if (Is(name, m_toIndex3)) button.ToIndex3 = Int32Attribute("ButtonNodes");
            }
            while (r.MoveToNextAttribute());
            r.MoveToElement();
        }
        SkipElement();
        return button;
    }

    // the reader stands on the type attribute of a record that has no kinds: only its own class name is allowed
    private void CheckRecordType(string className, string element, string what)
    {
        string value = m_reader.Value;
        if (value != className) throw UnknownType(value, element, $"The type of {what} can only be {className}, in no namespace.");
    }

    /// <summary>The type attribute the reader stands on names no class of this place; its value is read as a qualified name.</summary>
    private XmlException UnknownType(string value, string element, string allowed)
    {
        int colon = value.LastIndexOf(':');
        string name;
        if (colon <= 0)
            name = $"name='{value}', namespace=''";
        else
        {
            string prefix = value[..colon];
            name = m_reader.LookupNamespace(prefix) is { } ns
                ? $"name='{value[(colon + 1)..]}', namespace='{ns}'"
                : $"name='{value[(colon + 1)..]}', whose prefix '{prefix}' is bound to no namespace";
        }
        return Fault($"the attribute '{m_reader.Name}' of {element}: The specified type was not recognized: {name}. {allowed}");
    }

    // the reader stands on an attribute of the element named
    private int Int32Attribute(string element)
    {
        try
        {
            // the same syntax as XmlConvert.ToInt32, which also gives the fault's message
            return ValueChars(out ReadOnlySpan<char> value)
                && int.TryParse(value, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                    NumberFormatInfo.InvariantInfo, out int number)
                ? number
                : XmlConvert.ToInt32(value.Length > 0 ? value.ToString() : m_reader.Value);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw Fault($"the attribute '{m_reader.Name}' of <{element}>: {e.Message}", e);
        }
    }

    private bool BooleanAttribute(string element)
    {
        try
        {
            if (ValueChars(out ReadOnlySpan<char> value))
            {
                ReadOnlySpan<char> word = value.Trim(" \t\n\r");
                if (word is "true" or "1") return true;
                if (word is "false" or "0") return false;
            }
            // not a truth value: XmlConvert gives the fault's message
            return XmlConvert.ToBoolean(value.Length > 0 ? value.ToString() : m_reader.Value);
        }
        catch (FormatException e)
        {
            throw Fault($"the attribute '{m_reader.Name}' of <{element}>: {e.Message}", e);
        }
    }

    /// <summary>
    /// The value of the attribute the reader stands on, copied out without a string unless it is longer than the
    /// value buffer; false, with an empty span, when the reader cannot copy values out (its Value is read instead).
    /// </summary>
    private bool ValueChars(out ReadOnlySpan<char> value)
    {
        value = default;
        if (!m_valueInPieces) return false;
        int length = m_reader.ReadValueChunk(m_value, 0, m_value.Length);
        if (length == m_value.Length)
        {
            // rare: a long value, padded with white space or wrong; read the rest of it too
            var whole = new StringBuilder().Append(m_value);
            int more;
            while ((more = m_reader.ReadValueChunk(m_value, 0, m_value.Length)) > 0) whole.Append(m_value, 0, more);
            value = whole.ToString();
            return true;
        }
        value = m_value.AsSpan(0, length);
        return true;
    }

    private int ReadInt32Item()
    {
        (int line, int position) = Place();
        string element = m_reader.Name;
        string text = ReadText();
        try
        {
            return XmlConvert.ToInt32(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // the reader has gone past the item by now, so the place is the one taken at its start tag
            throw new XmlException($"<{element}>: {e.Message}", e, line, position);
        }
    }

    /// <summary>
    /// The text content of the item element the reader stands on (text and character data, with comments and
    /// processing instructions left out), leaving the reader after its end tag. An item holds no elements.
    /// </summary>
    private string ReadText()
    {
        XmlReader r = m_reader;
        string item = r.Name;
        if (!EnterContent()) return "";
        string? first = null;
        m_text.Clear();
        while (true)
        {
            switch (r.NodeType)
            {
                case XmlNodeType.Text:
                case XmlNodeType.CDATA:
                case XmlNodeType.Whitespace:
                case XmlNodeType.SignificantWhitespace:
                    // most items are one piece of text, which needs no copy
                    if (first is null) first = r.Value;
                    else
                    {
                        if (m_text.Length == 0) m_text.Append(first);
                        m_text.Append(r.Value);
                    }
                    break;
                case XmlNodeType.EndElement:
                    r.Read();
                    return m_text.Length > 0 ? m_text.ToString() : first ?? "";
                case XmlNodeType.Element:
                    throw Fault($"<{r.Name}>: an item of {item} holds only text, not an element.");
                case XmlNodeType.None:
                    throw Fault($"The document ends inside <{item}>.");
            }
            r.Read();
        }
    }

    // most records are empty elements, which need none of the work of skipping a subtree
    private void SkipElement()
    {
        if (m_reader.IsEmptyElement) m_reader.Read();
        else m_reader.Skip();
    }

    /// <summary>Steps into the element the reader stands on; false, with the reader past it, when it is empty.</summary>
    private bool EnterContent()
    {
        bool empty = m_reader.IsEmptyElement;
        m_reader.Read();
        return !empty;
    }

    /// <summary>
    /// Moves over text, comments and processing instructions to the next child element; at the end tag of the
    /// enclosing element it steps past it and returns false.
    /// </summary>
    private bool MoveToChild()
    {
        XmlReader r = m_reader;
        while (true)
        {
            switch (r.NodeType)
            {
                case XmlNodeType.Element:
                    return true;
                case XmlNodeType.EndElement:
                    r.Read();
                    return false;
                case XmlNodeType.None:
                    throw Fault("The document ends before the end tag of an element.");
            }
            r.Read();
        }
    }

    private (int Line, int Position) Place() =>
        m_lineInfo is { } info && info.HasLineInfo() ? (info.LineNumber, info.LinePosition) : (0, 0);

    // a fault at the node the reader stands on
    private XmlException Fault(string message, Exception? inner = null)
    {
        (int line, int position) = Place();
        return new XmlException(message, inner, line, position);
    }
}
