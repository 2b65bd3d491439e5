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

    /// <summary>
    /// Removes from <paramref name="folder"/> (not below it) the temporary files that writes of this service left
    /// behind when they were cut off (the process killed half-way), recognised by the name only such a write gives
    /// its file. One that another process is writing now is left alone; so is anything else. The number removed.
    /// </summary>
    public static int RemoveInterruptedWrites(string folder) => SafeFile.RemoveLeftovers(folder);
}

/// <summary>A text format for records. The defaults only check that a file is there.</summary>
public abstract class TextLoader
{
    protected TextLoader() { }

    public virtual void ReadFromSteamingAssetsPath<T>(string path, Action<T>? action) where T : class
    {
        if (!File.Exists(StoragePath.Join(Engine.Current.App.StreamingRoot, path, StoragePath.Streaming)))
            throw new FileNotFoundException("ReadFromSteamingAssetsPath() is error! path=" + path);
    }

    public virtual T? ReadFromResourcesPath<T>(string path) where T : class => null;

    public virtual T? ReadFromPersistentPath<T>(string path) where T : class
    {
        if (!File.Exists(StoragePath.Join(Engine.Current.App.PersistentRoot, path, StoragePath.Persistent)))
            throw new FileNotFoundException("ReadFromPersistentPath() is error! path=" + path);
        return null;
    }

    public virtual bool WriteToPersistentPath<T>(string path, T obj) where T : class => false;

    /// <summary>
    /// A routine (run it on the root object) that copies a file of the streaming location to the same
    /// relative path of the persistent location; a missing or empty source copies nothing. A path that is
    /// rooted or has a ".." name is refused here, before the routine starts.
    /// </summary>
    public static IEnumerator<object?> CopyToPersistentDataPath(string path)
    {
        StoragePath.Check(path, StoragePath.StreamingAndPersistent);
        return Copy(path);
    }

    private static IEnumerator<object?> Copy(string path)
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
    public const long MaxDocumentCharacters = XmlRules.MaxDocumentCharacters;

    // no encoding takes more than four bytes for a character, so a larger file cannot be a document
    private const long MaxDocumentBytes = MaxDocumentCharacters * 4 + 4;

    private const string SchemaInstance = "http://www.w3.org/2001/XMLSchema-instance";

    private static readonly ConcurrentDictionary<Type, XmlSerializer> s_serializers = new();

    private static readonly XmlReaderSettings s_readSettings = NewReadSettings();

    private static XmlReaderSettings NewReadSettings()
    {
        XmlReaderSettings settings = XmlRules.ReaderSettings(MaxDocumentCharacters);
        settings.CloseInput = false;
        return settings;
    }

    public override void ReadFromSteamingAssetsPath<T>(string path, Action<T>? action)
    {
        string file = StoragePath.Join(Engine.Current.App.StreamingRoot, path, StoragePath.Streaming);
        GameManager.Instance.StartRoutine(ReadFromStreamingAssets(path, file, action));
    }

    public override T? ReadFromResourcesPath<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        int dot = path.IndexOf('.');
        string assetPath = dot < 0 ? path : path[..dot];
        TextAsset text = Engine.Current.Assets.Load<TextAsset>(assetPath)
            ?? throw new FileNotFoundException($"There is no text asset '{assetPath}' in the asset store (asked for '{path}').", assetPath);
        // the store decoded the text as strictly as a record file is decoded, and refused the asset if it was not valid
        return Deserialize<T>(text.Text, path);
    }

    public override T? ReadFromPersistentPath<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        return Deserialize<T>(RecordText.Decode(ReadFile(path, typeof(T)), path, typeof(T)), path);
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

    // a named pipe, a device or a socket in the file's place is refused before anything is read: a pipe would
    // hold the reader until something writes to it
    private static byte[] ReadFile(string path, Type record) =>
        RegularFile.ReadAllBytes(path, MaxDocumentBytes, length => XmlDocumentException.TooLarge(path, record, length));

    private static IEnumerator<object?> ReadFromStreamingAssets<T>(string path, string file, Action<T>? action) where T : class
    {
        Engine engine = Engine.Current;
        FileRequest request = engine.App.Request(AppServices.FileUri(file));
        yield return request;
        // a failed request has no document to read; its own error says why
        if (request.Error is not null) throw new IOException($"The streaming file '{path}' cannot be read: {request.Error}");
        T record = Deserialize<T>(RecordText.Decode(request.Bytes, path, typeof(T)), path)
            ?? throw new InvalidOperationException($"{path}: the document holds no {typeof(T).Name}.");
        action?.Invoke(record);
        engine.Log.Info("文档加载完成 PATH=" + path);
    }

    private static XmlSerializer SerializerFor(Type type) => s_serializers.GetOrAdd(type, static t => new XmlSerializer(t));

    /// <summary>
    /// Deserializes through a reader that refuses DTDs, then reads the rest of the document so that whatever follows
    /// the root is well-formed too; a failure names the source, line and position.
    /// </summary>
    private static T? Deserialize<T>(string text, string source) where T : class
    {
        // the reader would stop at the limit with words about its own settings
        if (text.Length > MaxDocumentCharacters) throw XmlDocumentException.TooLong(source, typeof(T));
        using XmlReader reader = XmlReader.Create(new StringReader(text), s_readSettings);
        try
        {
            T? record = typeof(IXmlSerializable).IsAssignableFrom(typeof(T))
                ? (T?)ReadSelfReading(typeof(T), reader)
                : (T?)SerializerFor(typeof(T)).Deserialize(reader);
            while (reader.Read()) { }
            return record;
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException)
        {
            // a value that does not convert or a wrong root element carries no XML fault of its own; the
            // reader still stands where the serializer gave up
            throw XmlDocumentException.From(source, typeof(T), e, () => FaultPlace(reader, text, e), text);
        }
    }

    /// <summary>
    /// A record that reads itself gets the reader at its root element, under the serializer's rules for a root: the
    /// element named as the record's root, and no record when the root is marked nil. No serializer is built for it.
    /// </summary>
    private static IXmlSerializable? ReadSelfReading(Type type, XmlReader reader)
    {
        reader.MoveToContent();
        var info = (IXmlLineInfo)reader;
        XmlRootAttribute? root = (XmlRootAttribute?)Attribute.GetCustomAttribute(type, typeof(XmlRootAttribute));
        string name = string.IsNullOrEmpty(root?.ElementName) ? type.Name : root.ElementName;
        string ns = root?.Namespace ?? "";
        if (reader.NodeType != XmlNodeType.Element || reader.LocalName != name || reader.NamespaceURI != ns)
            throw new XmlException($"<{reader.Name} xmlns='{reader.NamespaceURI}'> was not expected. The root element of {type.Name} is <{name}> "
                + (ns.Length == 0 ? "in no namespace." : $"in the namespace '{ns}'."), null, info.LineNumber, info.LinePosition);
        if (reader.MoveToAttribute("nil", SchemaInstance))
        {
            bool nil;
            try
            {
                nil = XmlConvert.ToBoolean(reader.Value);
            }
            catch (FormatException e)
            {
                throw new XmlException($"the attribute '{reader.Name}' of <{name}>: {e.Message}", e, info.LineNumber, info.LinePosition);
            }
            reader.MoveToElement();
            if (nil)
            {
                reader.Skip();
                return null;
            }
        }
        var record = (IXmlSerializable)Activator.CreateInstance(type)!;
        record.ReadXml(reader);
        return record;
    }

    /// <summary>Where the serializer's reader stood when it gave up, and the element or attribute at fault there.</summary>
    private static XmlDocumentException.Place FaultPlace(XmlReader reader, string text, Exception error)
    {
        var info = (IXmlLineInfo)reader;
        (int line, int position) = info.HasLineInfo() ? (info.LineNumber, info.LinePosition) : (0, 0);
        if (!XmlDocumentException.IsConversion(error))
            return new(line, position, reader.NodeType == XmlNodeType.Element ? $"<{reader.Name}>" : null);
        if (reader.NodeType == XmlNodeType.Attribute)
        {
            string attribute = reader.Name;
            reader.MoveToElement();
            return new(line, position, $"the attribute '{attribute}' of <{reader.Name}>");
        }
        // an element's value is converted once the reader has gone past its end tag, so the element at fault is
        // the last one that starts before the reader's place
        return LastElementBefore(text, line, position) is { } e ? new(e.Line, e.Position, $"<{e.Name}>") : new(line, position, null);
    }

    // a second reading of the text, only after a fault: the serializer's reader got this far, so the text up
    // to that place reads again the same way
    private static (int Line, int Position, string Name)? LastElementBefore(string text, int line, int position)
    {
        (int, int, string)? last = null;
        using XmlReader scan = XmlReader.Create(new StringReader(text), s_readSettings);
        var info = (IXmlLineInfo)scan;
        try
        {
            while (scan.Read())
            {
                if (scan.NodeType != XmlNodeType.Element) continue;
                bool before = line == 0 || info.LineNumber < line || (info.LineNumber == line && info.LinePosition < position);
                if (!before) break;
                last = (info.LineNumber, info.LinePosition, scan.Name);
            }
        }
        catch (XmlException)
        {
            // a fault further on was never reached by the serializer
        }
        return last;
    }

    // the serializer writes the encoding of its writer into the declaration; the file is UTF-8
    private sealed class Utf8StringWriter : StringWriter
    {
        public Utf8StringWriter() : base(System.Globalization.CultureInfo.InvariantCulture) { }
        public override Encoding Encoding => new UTF8Encoding(false);
    }
}

/// <summary>
/// Paths relative to a storage root: joined to it with one "/", after refusing any path that could leave it
/// (rooted, or with a ".." name).
/// </summary>
internal static class StoragePath
{
    public const string Streaming = "the streaming location";
    public const string Persistent = "the persistent location";
    public const string StreamingAndPersistent = "the streaming and the persistent locations";

    public static string Join(string root, string path, string location)
    {
        Check(path, location);
        return root + "/" + path;
    }

    public static void Check(string path, string location)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (IsRooted(path) || HasParentName(path))
            throw new ArgumentException(
                $"The path '{path}' is refused: it must stay inside {location} (a relative path without '..' names).", nameof(path));
    }

    private static bool IsRooted(string path) =>
        path.StartsWith('/') || path.StartsWith('\\') || Path.IsPathRooted(path) || (path.Length >= 2 && path[1] == ':');

    // both separators count: a backslash separates names on some systems
    private static bool HasParentName(string path)
    {
        foreach (string name in path.Split('/', '\\'))
            if (name == "..") return true;
        return false;
    }
}

/// <summary>Text of a record file, decoded strictly; bytes its encoding does not allow are an error naming the source.</summary>
internal static class RecordText
{
    public static string Decode(byte[] bytes, string source, Type record) =>
        StrictText.TryDecode(bytes, out TextFault? fault)
        ?? throw XmlDocumentException.Undecodable(source, record, fault!.Encoding, fault.ByteOffset, fault.Bytes, fault.Line, fault.Position, fault.Cause);
}

/// <summary>An XML document that cannot be read as its record class; the message names the source, line and position.</summary>
public sealed class XmlDocumentException : FormatException
{
    private XmlDocumentException(string message, string source, int line, int position, Exception? inner)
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

    /// <summary>A place in a document (line and position from 1, or 0 when unknown) and what stands there, if it is known.</summary>
    internal readonly record struct Place(int Line, int Position, string? What);

    internal static XmlDocumentException From(string source, Type record, Exception error, Func<Place> locateReader, string text)
    {
        // the serializer wraps the reader's fault; the innermost XML fault knows where it is
        XmlException? xml = null;
        for (Exception? e = error; e is not null; e = e.InnerException)
            if (e is XmlException x) xml = x;
        // the reader's place is looked for only when the fault does not carry one (it may take a second reading)
        Place? readerPlace = null;
        Place ReaderAt() => readerPlace ??= locateReader();
        (int line, int position) = xml is not null ? (xml.LineNumber, xml.LinePosition) : (ReaderAt().Line, ReaderAt().Position);
        // a wrong root or an unknown type names its element itself; a value that does not convert does not
        string? what = xml is null && IsConversion(error) ? ReaderAt().What : null;
        string? detail = null;
        if (line == 0 && xml is not null)
        {
            // a refused DTD or length is an XML fault without a place, told in the reader's words about its own
            // settings; so is a value read from an element that holds more than text, and there the reader stands
            // at what it found
            if (XmlRules.IsDtdRefusal(xml, text))
            {
                (line, position) = XmlRules.LocateDoctype(text);
                detail = XmlRules.DtdRefused + ".";
            }
            else if (XmlRules.IsTooLong(xml, text, XMLLoader.MaxDocumentCharacters))
            {
                detail = XmlRules.TooLong(XMLLoader.MaxDocumentCharacters) + ".";
            }
            else
            {
                (line, position, what) = ReaderAt();
            }
        }
        detail ??= xml is not null ? StripLocation(xml.Message) : Innermost(error).Message;
        return Make(source, record, line, position, what is null ? detail : what + ": " + detail, error);
    }

    internal static XmlDocumentException Undecodable(string source, Type record, string encoding, long offset, byte[] bytes,
        int line, int position, Exception error)
    {
        string shown = bytes.Length == 0 ? "a byte" : "the bytes [" + Convert.ToHexString(bytes) + "]";
        return Make(source, record, line, position, $"{shown} at byte offset {offset} are not valid {encoding}.", error);
    }

    // no encoding takes more than four bytes for a character, so a file this long cannot hold a document within the limit
    internal static XmlDocumentException TooLarge(string source, Type record, long length) =>
        Make(source, record, 0, 0, XmlRules.TooLong(XMLLoader.MaxDocumentCharacters)
            + $" (the file has {length.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} bytes).", null);

    internal static XmlDocumentException TooLong(string source, Type record) =>
        Make(source, record, 0, 0, XmlRules.TooLong(XMLLoader.MaxDocumentCharacters) + ".", null);

    private static XmlDocumentException Make(string source, Type record, int line, int position, string detail, Exception? error)
    {
        string where = line > 0 ? $"{source}, line {line}, position {position}" : source;
        return new XmlDocumentException($"{where}: the document cannot be read as {record.Name}: {detail}", source, line, position, error);
    }

    /// <summary>True when the fault is a value that does not convert to its member's type.</summary>
    internal static bool IsConversion(Exception error) => Innermost(error) is FormatException or OverflowException;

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

/// <summary>
/// Crash-safe file replacement: a temporary file beside the target, flushed to disk, then moved over it. The
/// temporary file is named ".NAME.kordu-write-XXXXXXXXXXXXXXXX.tmp" (sixteen hexadecimal digits), so that one
/// left behind by a write that was cut off is known at the next start for what it is.
/// </summary>
internal static class SafeFile
{
    // tests put a stream of their own over the temporary file to make a write fail half-way; one per
    // flow of execution, so tests that run side by side do not see each other's
    internal static readonly AsyncLocal<Func<Stream, Stream>?> s_writeThrough = new();

    private const string Marker = ".kordu-write-";
    private const string Suffix = ".tmp";
    private const int DigitCount = 16;

    // the name an earlier version gave the temporary file of the settings: ".UserData.xml." then eight digits
    private static readonly string s_earlierPrefix = "." + PATHCONST.PATH_FILE_USERDATA + ".";
    private const int EarlierDigitCount = 8;

    // a file name holds at most 255 bytes; a long target name is cut in the temporary file's name
    private const int MaxNameBytes = 255;

    public static void Replace(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException($"The path '{path}' names no file.");
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"The folder of '{path}' does not exist: {folder}");
        // a pipe, a device or a folder in the file's place is not ours to replace
        if (RegularFile.IsSomethingElse(full)) throw new NotRegularFileException(path, RegularFile.Describe(full), "it is not written over");
        string temp = Path.Combine(folder, TemporaryName(Path.GetFileName(full)));
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                (s_writeThrough.Value?.Invoke(stream) ?? stream).Write(bytes);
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

    /// <summary>The name of a temporary file for the target <paramref name="fileName"/>.</summary>
    internal static string TemporaryName(string fileName)
    {
        string digits = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(DigitCount / 2));
        string tail = Marker + digits + Suffix;
        string name = fileName;
        while (name.Length > 0 && Encoding.UTF8.GetByteCount(name) + 1 + tail.Length > MaxNameBytes)
            name = name[..(char.IsLowSurrogate(name[^1]) && name.Length >= 2 ? name.Length - 2 : name.Length - 1)];
        return "." + name + tail;
    }

    /// <summary>True when <paramref name="fileName"/> is a name only <see cref="Replace"/> gives a temporary file.</summary>
    internal static bool IsTemporaryName(string fileName)
    {
        if (!fileName.StartsWith('.') || !fileName.EndsWith(Suffix, StringComparison.Ordinal)) return false;
        int digitsEnd = fileName.Length - Suffix.Length;
        int marker = digitsEnd - DigitCount - Marker.Length;
        if (marker >= 1 && string.CompareOrdinal(fileName, marker, Marker, 0, Marker.Length) == 0 && AreDigits(fileName, digitsEnd - DigitCount, DigitCount))
            return true;
        return fileName.Length == s_earlierPrefix.Length + EarlierDigitCount + Suffix.Length
            && fileName.StartsWith(s_earlierPrefix, StringComparison.Ordinal)
            && AreDigits(fileName, s_earlierPrefix.Length, EarlierDigitCount);
    }

    private static bool AreDigits(string s, int from, int count)
    {
        for (int i = from; i < from + count; i++)
            if (!char.IsAsciiHexDigitLower(s[i]) && !char.IsAsciiDigit(s[i])) return false;
        return true;
    }

    /// <summary>Removes the temporary files of cut-off writes from <paramref name="folder"/>; the number removed.</summary>
    public static int RemoveLeftovers(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        List<FileInfo> files;
        try
        {
            files = new DirectoryInfo(folder).EnumerateFiles(".*" + Suffix, new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = true }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (FileInfo file in files)
        {
            // a link or anything but a regular file is not one we made, whatever its name
            if (!IsTemporaryName(file.Name) || (file.Attributes & FileAttributes.ReparsePoint) != 0 || !RegularFile.IsRegular(file.FullName)) continue;
            try
            {
                // a write under way holds its file locked; that one is another running game's
                using (new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.None)) { }
                file.Delete();
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // in use, or not ours to remove: it stays
            }
        }
        return removed;
    }
}
