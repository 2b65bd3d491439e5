using System.Collections.Concurrent;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>
/// Turns text files into records and back, through one loader (<see cref="XMLLoader"/>), in three places:
/// the streaming location (read in a later frame), the asset store and the persistent location.
/// </summary>
public static class TextSystem
{
    private static readonly TextLoader m_textLoader = new XMLLoader();

    /// <summary>Reads a record from the streaming location and hands it to <paramref name="action"/> in a later frame.</summary>
    public static void ReadFromSteamingAssetsPath<T>(string path, Action<T>? action) where T : class =>
        m_textLoader.ReadFromSteamingAssetsPath(path, action);

    /// <summary>Reads a record from a text asset; the path is cut at its first ".".</summary>
    public static T? ReadFromResourcesPath<T>(string path) where T : class => m_textLoader.ReadFromResourcesPath<T>(path);

    /// <summary>Reads a record from the file at the full path <paramref name="path"/>.</summary>
    public static T? ReadFromPersistentPath<T>(string path) where T : class => m_textLoader.ReadFromPersistentPath<T>(path);

    /// <summary>Writes a record to the file at the full path <paramref name="path"/>; failures are raised.</summary>
    public static bool WriteToPersistentPath<T>(string path, T obj) where T : class => m_textLoader.WriteToPersistentPath(path, obj);
}

/// <summary>A text format for records. The defaults only check that a file is there.</summary>
public abstract class TextLoader
{
    protected TextLoader() { }

    public virtual void ReadFromSteamingAssetsPath<T>(string path, Action<T>? action) where T : class
    {
        if (!File.Exists(Engine.Current.App.StreamingRoot + "/" + path))
            throw new FileNotFoundException("ReadFromSteamingAssetsPath() is error! path=" + path);
    }

    public virtual T? ReadFromResourcesPath<T>(string path) where T : class => null;

    public virtual T? ReadFromPersistentPath<T>(string path) where T : class
    {
        if (!File.Exists(Engine.Current.App.PersistentRoot + "/" + path))
            throw new FileNotFoundException("ReadFromPersistentPath() is error! path=" + path);
        return null;
    }

    public virtual bool WriteToPersistentPath<T>(string path, T obj) where T : class => false;

    /// <summary>
    /// A routine (run it on the root object) that copies a file of the streaming location to the same
    /// relative path of the persistent location; a missing or empty source copies nothing.
    /// </summary>
    public static IEnumerator<object?> CopyToPersistentDataPath(string path)
    {
        Engine engine = Engine.Current;
        string source = engine.App.StreamingRoot + "/" + path;
        if (!File.Exists(source)) yield break;
        FileRequest request = engine.App.Request(AppServices.FileUri(source));
        yield return request;
        if (request.Error is not null)
        {
            engine.Log.Error(request.Error);
            yield break;
        }
        byte[] bytes = request.Bytes;
        if (bytes.Length == 0) yield break;
        SafeFile.Replace(engine.App.PersistentRoot + "/" + path, bytes);
    }
}

/// <summary>Records as XML through the standard serializer, read with DTDs refused and a bounded size.</summary>
public sealed class XMLLoader : TextLoader
{
    /// <summary>The largest document read, in characters.</summary>
    public const long MaxDocumentCharacters = 16L * 1024 * 1024;

    private static readonly ConcurrentDictionary<Type, XmlSerializer> s_serializers = new();

    private static readonly XmlReaderSettings s_readSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxDocumentCharacters,
        CloseInput = false,
    };

    public override void ReadFromSteamingAssetsPath<T>(string path, Action<T>? action) =>
        GameManager.Instance.StartRoutine(ReadFromStreamingAssets(path, action));

    public override T? ReadFromResourcesPath<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        int dot = path.IndexOf('.');
        string assetPath = dot < 0 ? path : path[..dot];
        TextAsset text = Engine.Current.Assets.Load<TextAsset>(assetPath)
            ?? throw new FileNotFoundException($"There is no text asset '{assetPath}' in the asset store (asked for '{path}').", assetPath);
        using var reader = new StringReader(text.Text);
        return Deserialize<T>(reader, path, null, () => new StringReader(text.Text));
    }

    public override T? ReadFromPersistentPath<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        using var reader = new StreamReader(path, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return Deserialize<T>(reader, path, null, () => new StreamReader(path, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true));
    }

    public override bool WriteToPersistentPath<T>(string path, T obj)
    {
        ArgumentNullException.ThrowIfNull(path);
        // the whole document is made in memory first, so a record that fails to serialize touches no file
        using var text = new Utf8StringWriter();
        SerializerFor(typeof(T)).Serialize(text, obj);
        SafeFile.Replace(path, new UTF8Encoding(false).GetBytes(text.ToString()));
        return true;
    }

    private static IEnumerator<object?> ReadFromStreamingAssets<T>(string path, Action<T>? action) where T : class
    {
        Engine engine = Engine.Current;
        FileRequest request = engine.App.Request(AppServices.FileUri(engine.App.StreamingRoot + "/" + path));
        yield return request;
        using var reader = new StringReader(request.Text);
        T record = Deserialize<T>(reader, path, request.Error, () => new StringReader(request.Text))
            ?? throw new InvalidOperationException($"{path}: the document holds no {typeof(T).Name}.");
        action?.Invoke(record);
        engine.Log.Info("文档加载完成 PATH=" + path);
    }

    private static XmlSerializer SerializerFor(Type type) => s_serializers.GetOrAdd(type, static t => new XmlSerializer(t));

    /// <summary>Deserializes through a reader that refuses DTDs; a failure names the source, line and position.</summary>
    private static T? Deserialize<T>(TextReader text, string source, string? requestError, Func<TextReader> reread) where T : class
    {
        XmlSerializer serializer = SerializerFor(typeof(T));
        try
        {
            using XmlReader reader = XmlReader.Create(text, s_readSettings);
            return (T?)serializer.Deserialize(reader);
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException)
        {
            throw XmlDocumentException.From(source, typeof(T), e, requestError, () => LocateDoctype(reread));
        }
    }

    // the reader refuses a DTD without saying where; a DOCTYPE can only stand in the prolog, so look there
    private static (int Line, int Position) LocateDoctype(Func<TextReader> reread)
    {
        string head;
        try
        {
            using TextReader reader = reread();
            var buffer = new char[64 * 1024];
            head = new string(buffer, 0, reader.ReadBlock(buffer));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (0, 0);
        }
        int i = head.StartsWith('\uFEFF') ? 1 : 0;
        while (i < head.Length)
        {
            if (head[i] is ' ' or '\t' or '\r' or '\n') { i++; continue; }
            if (string.CompareOrdinal(head, i, "<!DOCTYPE", 0, 9) == 0) return LineAndPosition(head, i);
            (string open, string close) = string.CompareOrdinal(head, i, "<?", 0, 2) == 0 ? ("<?", "?>")
                : string.CompareOrdinal(head, i, "<!--", 0, 4) == 0 ? ("<!--", "-->") : ("", "");
            int end = open.Length == 0 ? -1 : head.IndexOf(close, i + open.Length, StringComparison.Ordinal);
            if (end < 0) break;
            i = end + close.Length;
        }
        return (0, 0);
    }

    private static (int Line, int Position) LineAndPosition(string text, int index)
    {
        int line = 1, lineStart = 0;
        for (int k = 0; k < index; k++)
        {
            if (text[k] == '\n' || (text[k] == '\r' && text[k + 1] != '\n'))
            {
                line++;
                lineStart = k + 1;
            }
        }
        return (line, index - lineStart + 1);
    }

    // the serializer writes the encoding of its writer into the declaration; the file is UTF-8
    private sealed class Utf8StringWriter : StringWriter
    {
        public Utf8StringWriter() : base(System.Globalization.CultureInfo.InvariantCulture) { }
        public override Encoding Encoding => new UTF8Encoding(false);
    }
}

/// <summary>An XML document that cannot be read as its record class; the message names the source, line and position.</summary>
public sealed class XmlDocumentException : FormatException
{
    private XmlDocumentException(string message, string source, int line, int position, Exception inner)
        : base(message, inner)
    {
        SourcePath = source;
        Line = line;
        Position = position;
    }

    /// <summary>The path the document was read from.</summary>
    public string SourcePath { get; }

    /// <summary>The line of the fault, from 1; 0 when the reader does not know it.</summary>
    public int Line { get; }

    /// <summary>The position in the line, from 1; 0 when the reader does not know it.</summary>
    public int Position { get; }

    internal static XmlDocumentException From(string source, Type record, Exception error, string? requestError,
        Func<(int Line, int Position)> locate)
    {
        // the serializer wraps the reader's fault; the innermost XML fault knows where it is
        XmlException? xml = null;
        for (Exception? e = error; e is not null; e = e.InnerException)
            if (e is XmlException x) xml = x;
        int line = xml?.LineNumber ?? 0;
        int position = xml?.LinePosition ?? 0;
        if (line == 0) (line, position) = locate();
        string where = line > 0 ? $"{source}, line {line}, position {position}" : source;
        string detail = xml is not null ? StripLocation(xml.Message) : Innermost(error).Message;
        string message = $"{where}: the document cannot be read as {record.Name}: {detail}";
        if (requestError is not null) message += $" (the request failed: {requestError})";
        return new XmlDocumentException(message, source, line, position, error);
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e;
    }

    // XmlException messages end with " Line N, position M."; the location is given once, in front
    private static string StripLocation(string message)
    {
        int at = message.LastIndexOf(" Line ", StringComparison.Ordinal);
        return at > 0 && message.EndsWith('.') ? message[..at] : message;
    }
}

/// <summary>Crash-safe file replacement: a temporary file beside the target, flushed to disk, then moved over it.</summary>
internal static class SafeFile
{
    public static void Replace(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException($"The path '{path}' names no file.");
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"The folder of '{path}' does not exist: {folder}");
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
