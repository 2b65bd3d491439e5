using System.Xml;
using Kordu.Business;

namespace Kordu.Tools;

/// <summary>A story file that could not be read: the reader's message with the file and line.</summary>
public sealed class StoryReadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A story file read with the game's own reader, with the line of each node's element, and the nodes looked up
/// by (index, track) as the game looks them up: the first node of a pair in file order wins.
/// </summary>
public sealed class StoryDocument
{
    private readonly Dictionary<(int Index, int Track), int> m_byKey;

    private StoryDocument(string file, List<SceneNode> nodes, int[] lines)
    {
        File = file;
        Nodes = nodes;
        Lines = lines;
        m_byKey = new Dictionary<(int, int), int>(nodes.Count);
        for (int i = 0; i < nodes.Count; i++) m_byKey.TryAdd((nodes[i].Index, nodes[i].MainCharacterNumber), i);
    }

    /// <summary>The file as it was named.</summary>
    public string File { get; }

    /// <summary>The nodes in file order.</summary>
    public IReadOnlyList<SceneNode> Nodes { get; }

    /// <summary>The line of each node's element (0 when it is not known).</summary>
    public IReadOnlyList<int> Lines { get; }

    /// <summary>The node of the entry, (0, -1), as the game starts the story.</summary>
    public static readonly (int Index, int Track) Entry = (0, -1);

    /// <summary>The position in <see cref="Nodes"/> of the node the game finds for (index, track); -1 when there is none.</summary>
    public int Find(int index, int track) => m_byKey.TryGetValue((index, track), out int i) ? i : -1;

    /// <summary>True when node <paramref name="i"/> is a later node of a pair an earlier node holds, which the game never shows.</summary>
    public bool IsShadowed(int i) => Find(Nodes[i].Index, Nodes[i].MainCharacterNumber) != i;

    /// <summary>"(index, track)" of node <paramref name="i"/>.</summary>
    public string Name(int i) => $"({Nodes[i].Index}, {Nodes[i].MainCharacterNumber})";

    /// <summary>Reads <paramref name="file"/>; a file that cannot be read is a <see cref="StoryReadException"/> naming it and the line.</summary>
    public static StoryDocument Load(string file)
    {
        // reading a folder fails with "access denied", which says nothing of the mix-up
        if (Directory.Exists(file)) throw new StoryReadException($"{file}: cannot be read: it is a folder, not a story file (such as content/Texts/SceneNodeFile.xml)");
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StoryReadException($"{file}: cannot be read: {e.Message}", e);
        }
        return Parse(file, bytes);
    }

    /// <summary>Reads a story from its bytes; <paramref name="file"/> names it in messages.</summary>
    public static StoryDocument Parse(string file, byte[] bytes)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = 16 * 1024 * 1024,
        };
        var record = new SceneNodeFile();
        try
        {
            using (var reader = XmlReader.Create(new MemoryStream(bytes, writable: false), settings))
            {
                reader.MoveToContent();
                record.ReadXml(reader);
                // the game reads the rest of the document too, so a broken tail is an error here as well
                while (reader.Read()) { }
            }
        }
        catch (XmlException e)
        {
            throw new StoryReadException($"{file}:{e.LineNumber}:{e.LinePosition}: error: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            throw new StoryReadException($"{file}: error: {e.Message}", e);
        }
        List<SceneNode> nodes = record.SceneNodeList;
        return new StoryDocument(file, nodes, NodeLines(bytes, settings, nodes.Count));
    }

    // a second pass for the lines: the game's records carry none
    private static int[] NodeLines(byte[] bytes, XmlReaderSettings settings, int count)
    {
        var lines = new List<int>(count);
        using var reader = XmlReader.Create(new MemoryStream(bytes, writable: false), settings);
        var info = (IXmlLineInfo)reader;
        reader.MoveToContent();
        int rootDepth = reader.Depth;
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.Element && reader.Depth == rootDepth + 1
                && reader.LocalName == "SceneNodeList" && reader.NamespaceURI.Length == 0)
                lines.Add(info.LineNumber);
        }
        int[] result = new int[count];
        if (lines.Count == count) lines.CopyTo(result);
        return result;
    }
}
