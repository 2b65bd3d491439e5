namespace Kordu.Platform;

/// <summary>
/// Reads of files that only ever read regular files: a named pipe, a device, a socket or a folder in a file's
/// place is refused with a <see cref="NotRegularFileException"/> naming it, and never holds the caller (a pipe
/// opened for reading would wait for a writer).
/// </summary>
public static class RegularFile
{
    /// <summary>True when <paramref name="path"/> is a regular file, or a link to one.</summary>
    public static bool IsRegular(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FileSystemChecks.KindOf(path) == FileKind.Regular;
    }

    /// <summary>True when something is at <paramref name="path"/> that is not a regular file: a named pipe, a device, a socket or a folder.</summary>
    public static bool IsSomethingElse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FileSystemChecks.KindOf(path) is FileKind.Special or FileKind.Directory;
    }

    /// <summary>What <paramref name="path"/> is, in a few words ("a named pipe", "a device", "a socket", "a folder"); none when it cannot be told.</summary>
    public static string? Describe(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FileSystemChecks.DescribeKind(path);
    }

    /// <summary>Opens the regular file at <paramref name="path"/> for reading; anything else is refused before a byte is read.</summary>
    public static FileStream OpenRead(string path) => FileSystemChecks.OpenRegularForReading(path);

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>. A file longer than <paramref name="maxBytes"/> is
    /// refused by <paramref name="tooLarge"/> (given the length) before it is read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = long.MaxValue, Func<long, Exception>? tooLarge = null)
    {
        using FileStream stream = OpenRead(path);
        long length = stream.Length;
        if (length > maxBytes || length > Array.MaxLength)
            throw tooLarge?.Invoke(length) ?? new IOException($"'{path}' has {length:N0} bytes, more than the {Math.Min(maxBytes, Array.MaxLength):N0} that are read");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The text of the regular file at <paramref name="path"/>: UTF-8 unless a byte-order mark says otherwise.</summary>
    public static string ReadAllText(string path)
    {
        using FileStream stream = OpenRead(path);
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
