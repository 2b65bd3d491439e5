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

    /// <summary>
    /// Starts reading the file at <paramref name="uri"/> (a <c>file:</c> URI or a plain absolute path); it
    /// completes in a later frame. Only regular files inside the streaming, persistent or content folder
    /// are read, links resolved; any other request completes with its error set.
    /// </summary>
    public FileRequest Request(string uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var request = new FileRequest(m_engine, this, uri);
        m_engine.Operations.Add(request);
        return request;
    }

    /// <summary>
    /// The real path of the file that <paramref name="uri"/> names, when it may be read: a regular file
    /// inside one of the three folders. Otherwise none, and <paramref name="problem"/> says why, naming the URI.
    /// </summary>
    internal string? Confine(string uri, out string? problem)
    {
        string shown = Shown(uri);
        if (HasControlCharacter(uri))
        {
            problem = $"'{shown}' is refused: it holds a control character";
            return null;
        }
        string path;
        if (Path.IsPathFullyQualified(uri) && !uri.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            path = uri;
        }
        else
        {
            if (!System.Uri.TryCreate(uri, UriKind.Absolute, out Uri? parsed))
            {
                problem = $"'{shown}' is not an absolute URI";
                return null;
            }
            if (!parsed.IsFile)
            {
                problem = $"'{shown}': only file URIs can be read here, not '{parsed.Scheme}'";
                return null;
            }
            if (parsed.IsUnc)
            {
                problem = $"'{shown}' names a file of another machine ('{parsed.Host}')";
                return null;
            }
            path = parsed.LocalPath;
            // an escaped NUL or other control character comes out of the unescaping
            if (HasControlCharacter(path))
            {
                problem = $"'{shown}' is refused: it holds a control character";
                return null;
            }
        }

        string? real = FileSystemChecks.Resolve(path, out string? why);
        // outside the folders a request learns nothing, not even whether the file is there
        if (!IsInsideTheFolders(real ?? Path.GetFullPath(path), resolved: real is not null))
        {
            problem = $"'{shown}' is refused: it lies outside the streaming, persistent and content folders";
            return null;
        }
        if (real is null)
        {
            problem = $"Cannot read '{shown}': {why}";
            return null;
        }
        switch (FileSystemChecks.KindOf(real))
        {
            case FileKind.Regular:
                problem = null;
                return real;
            case FileKind.Directory:
                problem = $"Cannot read '{shown}': it is a folder, not a file";
                return null;
            case FileKind.Special:
                problem = $"'{shown}' is refused: it is not a regular file (a named pipe, a device or a socket)";
                return null;
            default:
                problem = $"Cannot read '{shown}': it does not exist";
                return null;
        }
    }

    private bool IsInsideTheFolders(string path, bool resolved)
    {
        foreach (string root in (ReadOnlySpan<string>)[StreamingRoot, m_persistentRoot, m_engine.Assets.Root])
        {
            // a real path is compared with the real folder; a missing file's path only as it is written
            if (FileSystemChecks.Resolve(root, out _) is { } real && FileSystemChecks.IsInside(path, real)) return true;
            if (!resolved && FileSystemChecks.IsInside(path, Path.GetFullPath(root))) return true;
        }
        return false;
    }

    private static bool HasControlCharacter(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c)) return true;
        return false;
    }

    // control characters are written as escapes, so a message can always be printed
    private static string Shown(string uri)
    {
        if (!HasControlCharacter(uri)) return uri;
        var shown = new System.Text.StringBuilder(uri.Length + 8);
        foreach (char c in uri)
        {
            if (char.IsControl(c)) shown.Append($"\\u{(int)c:X4}");
            else shown.Append(c);
        }
        return shown.ToString();
    }
}

/// <summary>
/// A read of a file by URI. The outcome is in <see cref="Error"/> (none on success) and <see cref="Bytes"/>;
/// <see cref="Text"/> decodes the bytes on first use.
/// </summary>
public sealed class FileRequest : AsyncOperation
{
    private readonly AppServices m_app;
    private string? m_text;

    internal FileRequest(Engine engine, AppServices app, string uri) : base(engine)
    {
        m_app = app;
        Uri = uri;
    }

    public string Uri { get; }

    /// <summary>None on success; otherwise what went wrong, naming the URI.</summary>
    public string? Error { get; private set; }

    /// <summary>The body; empty until done and when the request failed.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>
    /// The body decoded as UTF-8 unless a byte-order mark (UTF-8, UTF-16 or UTF-32) says otherwise; empty
    /// until done and when the request failed. A body that is not valid text throws
    /// <see cref="ContentFormatException"/> naming the URI and the place; <see cref="Bytes"/> still holds it,
    /// so a binary file can be read and copied.
    /// </summary>
    public string Text => !IsDone || Error is not null ? "" : m_text ??= TextDecoding.Decode(Bytes, Uri);

    protected internal override bool Advance()
    {
        try
        {
            string? path = m_app.Confine(Uri, out string? problem);
            if (path is null)
            {
                Error = problem;
                return true;
            }
            Bytes = RegularFile.ReadAllBytes(path); // a pipe put in place since the check cannot hold the frame
        }
        catch (Exception e)
        {
            // a request never fails its frame: whatever went wrong is its error
            Bytes = [];
            Error = $"Cannot read '{Uri}': {e.Message}";
        }
        return true;
    }
}
