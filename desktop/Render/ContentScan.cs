using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Xml;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>
/// What the window needs to know of the content before the game shows anything: every character its texts
/// can show (the story file, the templates and scenes, and the texts written into the game's code), the
/// characters of large titles, and every picture the story, the templates and the scenes name.
/// A file that cannot be read is passed over: the game reports it when it reads the file itself. Only regular
/// files are read (a named pipe in a file's place would hold the window before its first frame), through the
/// links that stay inside the content folder, as the asset store reads them.
/// </summary>
public sealed class ContentScan
{
    /// <summary>Texts at least this large (in canvas units) get glyphs baked at the large size.</summary>
    public const float LargeFontSize = 80f;

    /// <summary>The story file, read as text.</summary>
    public const string StoryFile = "Texts/SceneNodeFile.xml";

    // no content file the game reads is longer than the story's bound
    private const long MaxFileBytes = XmlRules.MaxDocumentCharacters;

    public HashSet<int> CodePoints { get; } = new();
    public HashSet<int> LargeCodePoints { get; } = new();

    /// <summary>Sprite asset paths, each once, in the order found: the story's first, then those of the templates and scenes.</summary>
    public List<string> SpritePaths { get; } = new();

    /// <summary>The sprite paths that templates and scenes name (the game reads them while it starts).</summary>
    public List<string> TemplateSpritePaths { get; } = new();

    private readonly HashSet<string> m_seenSprites = new(StringComparer.Ordinal);

    /// <summary>Scans the content folder and the texts of <paramref name="codeModules"/>; printable ASCII is always in.</summary>
    public static ContentScan Of(string contentRoot, IEnumerable<Assembly> codeModules)
    {
        var scan = new ContentScan();
        for (int c = 0x20; c < 0x7F; c++) scan.CodePoints.Add(c);
        scan.AddFile(Path.Combine(contentRoot, StoryFile), template: false);
        foreach (string file in ContentFiles(contentRoot)) scan.AddFile(file, template: true);
        foreach (Assembly module in codeModules) scan.AddCodeTexts(module);
        return scan;
    }

    /// <summary>Adds the characters of a text.</summary>
    public void AddText(string text, bool large = false)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp < 0x20 || (cp < 0x10000 && char.IsSurrogate((char)cp))) continue;
            CodePoints.Add(cp);
            if (large) LargeCodePoints.Add(cp);
        }
    }

    private static IEnumerable<string> ContentFiles(string root)
    {
        foreach (ContentWalk.Entry entry in ContentWalk.Files(root))
        {
            string ext = Path.GetExtension(entry.RelativePath);
            if (ext.Equals(".tpl", StringComparison.OrdinalIgnoreCase) || ext.Equals(".scene", StringComparison.OrdinalIgnoreCase)) yield return entry.FullPath;
        }
    }

    private void AddFile(string file, bool template)
    {
        string text;
        try
        {
            if (!File.Exists(file)) return;
            using FileStream stream = RegularFile.OpenRead(file);
            if (stream.Length > MaxFileBytes) return;
            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a named pipe, a device or a socket, or a file gone since: nothing to scan
            return;
        }
        AddText(text);
        try
        {
            ReadXml(text, template);
        }
        catch (XmlException)
        {
            // a broken file: its pictures load (and fail) when the game reads it
        }
    }

    private void ReadXml(string text, bool template)
    {
        using var reader = XmlReader.Create(new StringReader(text), XmlRules.ReaderSettings(MaxFileBytes));
        while (reader.Read())
        {
            if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA)
            {
                AddSprite(reader.Value, template);
                continue;
            }
            if (reader.NodeType != XmlNodeType.Element || !reader.HasAttributes) continue;
            string? value = null;
            float size = 0f;
            for (bool more = reader.MoveToFirstAttribute(); more; more = reader.MoveToNextAttribute())
            {
                AddSprite(reader.Value, template);
                if (!template) continue;
                if (reader.LocalName.Equals("value", StringComparison.OrdinalIgnoreCase)) value = reader.Value;
                else if (reader.LocalName.Equals("fontSize", StringComparison.OrdinalIgnoreCase))
                    float.TryParse(reader.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out size);
            }
            reader.MoveToElement();
            if (value is not null && size >= LargeFontSize && reader.LocalName == "UiText") AddText(value, large: true);
        }
    }

    private void AddSprite(string value, bool template)
    {
        string path = value.Trim();
        if (!path.StartsWith("Sprites/", StringComparison.Ordinal) || path.Length == "Sprites/".Length) return;
        if (m_seenSprites.Add(path)) SpritePaths.Add(path);
        if (template && !TemplateSpritePaths.Contains(path)) TemplateSpritePaths.Add(path);
    }

    /// <summary>The string literals of a module: texts its code shows (dialogs, labels) that no content file holds.</summary>
    private void AddCodeTexts(Assembly module)
    {
        if (string.IsNullOrEmpty(module.Location) || !File.Exists(module.Location)) return;
        try
        {
            using FileStream stream = File.OpenRead(module.Location);
            using var pe = new PEReader(stream);
            if (!pe.HasMetadata) return;
            MetadataReader md = pe.GetMetadataReader();
            for (UserStringHandle h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = md.GetNextHandle(h))
                AddText(md.GetUserString(h));
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException)
        {
            // without them, a text from code gets its glyphs when it is first drawn
        }
    }
}
