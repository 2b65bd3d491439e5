namespace Kordu.Platform;

/// <summary>An asset path that the store refuses: it would leave the root, or it is not a plain relative path.</summary>
public sealed class AssetPathException : ArgumentException
{
    public AssetPathException(string assetPath, string reason)
        : base($"The asset path '{assetPath}' is refused: {reason}.")
    {
        AssetPath = assetPath;
    }

    public string AssetPath { get; }
}

/// <summary>
/// A file that is not a regular file where one is read or replaced: a named pipe, a device, a socket or a folder.
/// Reading a pipe would wait for a writer that never comes, so such a file is refused before anything is read.
/// </summary>
public sealed class NotRegularFileException : IOException
{
    public NotRegularFileException(string path, string? kind, string rule = "only regular files are read")
        : base((kind is null
            ? $"'{path}' is not a regular file (it is a named pipe, a device or a socket)"
            : $"'{path}' is {kind}, not a regular file") + "; " + rule)
    {
        FilePath = path;
        Kind = kind;
    }

    /// <summary>The path as the caller gave it.</summary>
    public string FilePath { get; }

    /// <summary>What the path is ("a named pipe", "a device", "a socket", "a folder"), or none when that cannot be told.</summary>
    public string? Kind { get; }
}

/// <summary>
/// A content file that cannot be read: broken XML, an unknown component type or setting, a value
/// that does not convert, an undecodable or oversized image, invalid text, a file that is not a regular
/// file. The message names the file, the line and the element where they are known.
/// </summary>
public sealed class ContentFormatException : FormatException
{
    public ContentFormatException(string file, int line, string? element, string detail, Exception? inner = null)
        : base(Compose(file, line, element, detail), inner)
    {
        File = file;
        Line = line;
        Element = element;
    }

    /// <summary>
    /// The asset path of the file with its extension, e.g. "UI/Panel-Start.tpl"; for the text of a file
    /// request, its URI.
    /// </summary>
    public string File { get; }

    /// <summary>The line of the file, from 1; 0 when the fault has no line.</summary>
    public int Line { get; }

    /// <summary>The name of the element at fault, or none.</summary>
    public string? Element { get; }

    // the fault is that an asset named by a setting did not load; its cause is the inner exception
    internal bool NamedAssetFailed { get; init; }

    private static string Compose(string file, int line, string? element, string detail)
    {
        string where = line > 0 ? $"{file}, line {line}" : file;
        if (element is not null) where += $", <{element}>";
        return $"{where}: {detail}";
    }
}
