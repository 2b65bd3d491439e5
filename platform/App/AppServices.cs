namespace Kordu.Platform;

/// <summary>The application: quit request, storage roots and file requests by URI.</summary>
public sealed class AppServices
{
    private readonly Engine m_engine;

    internal AppServices(Engine engine, string streamingRoot, string persistentRoot)
    {
        m_engine = engine;
        StreamingRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(streamingRoot)).Replace('\\', '/');
        PersistentRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistentRoot)).Replace('\\', '/');
    }

    /// <summary>The read-only streaming location's root folder.</summary>
    public string StreamingRoot { get; }

    /// <summary>The writable per-user folder. It is created on first read, so callers can write into it.</summary>
    public string PersistentRoot
    {
        get
        {
            if (!m_persistentMade)
            {
                Directory.CreateDirectory(m_persistentRoot);
                m_persistentMade = true;
            }
            return m_persistentRoot;
        }
        private init => m_persistentRoot = value;
    }

    private readonly string m_persistentRoot = "";
    private bool m_persistentMade;

    /// <summary>True once something asked the application to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised on the first quit request; the window ends its loop.</summary>
    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        m_engine.Log.Info("Application quit requested");
        Quitting?.Invoke();
    }

    /// <summary>The file URI of a path (for example the streaming root joined with a file name).</summary>
    public static string FileUri(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    /// <summary>Starts reading the resource at <paramref name="uri"/>; it completes in a later frame.</summary>
    public FileRequest Request(string uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var request = new FileRequest(m_engine, uri);
        m_engine.Operations.Add(request);
        return request;
    }
}

/// <summary>
/// A read of a resource by URI. Only <c>file:</c> URIs (and plain absolute paths) are served; the
/// outcome is in <see cref="Error"/> (none on success), <see cref="Text"/> and <see cref="Bytes"/>.
/// </summary>
public sealed class FileRequest : AsyncOperation
{
    internal FileRequest(Engine engine, string uri) : base(engine) => Uri = uri;

    public string Uri { get; }

    /// <summary>None on success; otherwise what went wrong, naming the URI.</summary>
    public string? Error { get; private set; }

    /// <summary>The body; empty when the request failed.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body decoded as UTF-8 (a byte-order mark decides otherwise); empty when the request failed.</summary>
    public string Text { get; private set; } = "";

    protected internal override bool Advance()
    {
        string? path = ToLocalPath(Uri, out string? problem);
        if (path is null)
        {
            Error = problem;
            return true;
        }
        try
        {
            Bytes = File.ReadAllBytes(path);
            using var reader = new StreamReader(new MemoryStream(Bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            Text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error = $"Cannot read '{Uri}': {e.Message}";
        }
        return true;
    }

    private static string? ToLocalPath(string uri, out string? problem)
    {
        problem = null;
        if (Path.IsPathFullyQualified(uri) && !uri.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return uri;
        if (!System.Uri.TryCreate(uri, UriKind.Absolute, out Uri? parsed))
        {
            problem = $"'{uri}' is not an absolute URI.";
            return null;
        }
        if (!parsed.IsFile)
        {
            problem = $"'{uri}': only file URIs can be read here, not '{parsed.Scheme}'.";
            return null;
        }
        return parsed.LocalPath;
    }
}
