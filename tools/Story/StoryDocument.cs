using System.Globalization;
using System.Text;
using System.Xml;
using Kordu.Basic;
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
            // no encoding takes more than four bytes a character: a larger file cannot be read, so it is not loaded
            if (new FileInfo(file).Length > MaxCharacters * 4 + 4) throw TooLong(file);
            // a pipe in the story's place would hold the tool until something wrote to it
            bytes = Kordu.Platform.RegularFile.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StoryReadException($"{file}: cannot be read: {e.Message}", e);
        }
        return Parse(file, bytes);
    }

    /// <summary>The longest story read, in characters: the game's own limit for a document.</summary>
    public const long MaxCharacters = XMLLoader.MaxDocumentCharacters;

    /// <summary>Reads a story from its bytes; <paramref name="file"/> names it in messages.</summary>
    public static StoryDocument Parse(string file, byte[] bytes)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxCharacters,
        };
        var record = new SceneNodeFile();
        XmlReader? reader = null;
        try
        {
            reader = XmlReader.Create(new MemoryStream(bytes, writable: false), settings);
            reader.MoveToContent();
            record.ReadXml(reader);
            // the game reads the rest of the document too, so a broken tail is an error here as well
            while (reader.Read()) { }
        }
        catch (XmlException e)
        {
            throw Refusal(file, bytes, e, reader as IXmlLineInfo);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            throw new StoryReadException($"{file}: error: {e.Message}", e);
        }
        finally
        {
            reader?.Dispose();
        }
        List<SceneNode> nodes = record.SceneNodeList;
        return new StoryDocument(file, nodes, NodeLines(bytes, settings, nodes.Count));
    }

    private static StoryReadException TooLong(string file) =>
        new($"{file}:1:1: error: the document is longer than the limit of {MaxCharacters.ToString("N0", CultureInfo.InvariantCulture)} characters");

    // the reader gives no place for an empty file, a refused DTD or a document over the limit, and words the
    // last two for the programmer who set it up: those are said here in the author's terms
    private static StoryReadException Refusal(string file, byte[] bytes, XmlException e, IXmlLineInfo? at)
    {
        if (e.LineNumber > 0) return new StoryReadException($"{file}:{e.LineNumber}:{e.LinePosition}: error: {e.Message}", e);
        string text;
        using (var decoder = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
            text = decoder.ReadToEnd();
        if (text.Length > MaxCharacters) return new StoryReadException(TooLong(file).Message, e);
        if (text.AsSpan().Trim().IsEmpty)
            return new StoryReadException($"{file}:1:1: error: the file is empty; a story file holds one <SceneNodeFile> element", e);
        int doctype = text.IndexOf("<!DOCTYPE", StringComparison.Ordinal);
        if (doctype >= 0)
        {
            int line = 1, lineStart = 0;
            for (int i = 0; i < doctype; i++)
                if (text[i] == '\n')
                {
                    line++;
                    lineStart = i + 1;
                }
            return new StoryReadException($"{file}:{line}:{doctype - lineStart + 1}: error: DTDs (<!DOCTYPE ...>) are not allowed", e);
        }
        // somewhere else without a place: where the reader stood, else the start
        bool placed = at is not null && at.LineNumber > 0;
        return new StoryReadException($"{file}:{(placed ? at!.LineNumber : 1)}:{(placed ? Math.Max(1, at!.LinePosition) : 1)}: error: {e.Message}", e);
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
