using System.Text;

namespace Kordu.Platform;

/// <summary>
/// Something the asset store loads from a file under its root. <see cref="Path"/> is the asset path:
/// "/"-separated, relative to the root, without the file extension.
/// </summary>
public abstract class Asset
{
    public string Path { get; internal set; } = "";

    public override string ToString() => $"{GetType().Name} '{Path}'";
}

/// <summary>
/// A picture decoded to RGBA, 4 bytes a pixel, row-major with the top row first. A sprite file is a PNG
/// file of at most <see cref="MaxSide"/> pixels a side and <see cref="MaxPixels"/> pixels in all.
/// </summary>
public sealed class Sprite : Asset
{
    /// <summary>The widest and tallest sprite, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>The most pixels of one sprite (4096 × 4096, 64 MB of RGBA).</summary>
    public const int MaxPixels = 16_777_216;

    public int Width { get; init; }
    public int Height { get; init; }
    public byte[] Pixels { get; init; } = [];
}

/// <summary>
/// A text file (.txt, .xml, .json, .csv). <see cref="Bytes"/> is the file as stored; <see cref="Text"/>
/// is decoded as UTF-8 unless a byte-order mark (UTF-8, UTF-16 or UTF-32) says otherwise, the mark itself
/// left out. A file that is not valid text in its encoding does not load.
/// </summary>
public sealed class TextAsset : Asset
{
    internal TextAsset(byte[] bytes, string text)
    {
        Bytes = bytes;
        Text = text;
    }

    public byte[] Bytes { get; }

    public string Text { get; }

    /// <summary>Decodes as <see cref="Text"/> does, replacing what is not valid; for finding a place in a broken file.</summary>
    internal static string Decode(byte[] b)
    {
        (Encoding encoding, int skip) = TextDecoding.Pick(b, strict: false);
        return encoding.GetString(b, skip, b.Length - skip);
    }
}

/// <summary>Decodes text files by their byte-order mark, UTF-8 without one; invalid text is an error naming the file.</summary>
internal static class TextDecoding
{
    private static readonly Encoding s_utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
    private static readonly Encoding s_utf16Le = new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true);
    private static readonly Encoding s_utf16Be = new UnicodeEncoding(bigEndian: true, byteOrderMark: false, throwOnInvalidBytes: true);
    private static readonly Encoding s_utf32Le = new UTF32Encoding(bigEndian: false, byteOrderMark: false, throwOnInvalidCharacters: true);
    private static readonly Encoding s_utf32Be = new UTF32Encoding(bigEndian: true, byteOrderMark: false, throwOnInvalidCharacters: true);
    private static readonly Encoding s_lenientUtf32Be = new UTF32Encoding(bigEndian: true, byteOrderMark: false);

    /// <summary>The text of <paramref name="b"/>; throws <see cref="ContentFormatException"/> naming <paramref name="file"/> and the place of the first invalid byte.</summary>
    public static string Decode(byte[] b, string file)
    {
        (Encoding encoding, int skip) = Pick(b, strict: true);
        try
        {
            return encoding.GetString(b, skip, b.Length - skip);
        }
        catch (DecoderFallbackException e)
        {
            int at = skip + Math.Clamp(e.Index, 0, b.Length - skip);
            (Encoding lenient, _) = Pick(b, strict: false);
            string before = lenient.GetString(b, skip, at - skip);
            int line = 1;
            foreach (char c in before)
                if (c == '\n') line++;
            throw new ContentFormatException(file, line, null,
                $"the text is not valid {encoding.WebName.ToUpperInvariant()} (invalid bytes at byte {at} of the file)", e);
        }
    }

    // the UTF-32 little-endian mark starts like the UTF-16 one, so test it first
    internal static (Encoding Encoding, int Skip) Pick(byte[] b, bool strict)
    {
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xFE && b[2] == 0 && b[3] == 0)
            return (strict ? s_utf32Le : Encoding.UTF32, 4);
        if (b.Length >= 4 && b[0] == 0 && b[1] == 0 && b[2] == 0xFE && b[3] == 0xFF)
            return (strict ? s_utf32Be : s_lenientUtf32Be, 4);
        if (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF)
            return (strict ? s_utf8 : Encoding.UTF8, 3);
        if (b.Length >= 2 && b[0] == 0xFF && b[1] == 0xFE)
            return (strict ? s_utf16Le : Encoding.Unicode, 2);
        if (b.Length >= 2 && b[0] == 0xFE && b[1] == 0xFF)
            return (strict ? s_utf16Be : Encoding.BigEndianUnicode, 2);
        return (strict ? s_utf8 : Encoding.UTF8, 0);
    }
}

/// <summary>A font file (.ttf, .otf), kept as bytes for the window to bake.</summary>
public sealed class FontAsset : Asset
{
    internal FontAsset(byte[] bytes, string fileType)
    {
        Bytes = bytes;
        FileType = fileType;
    }

    public byte[] Bytes { get; }

    /// <summary>The file's extension in lower case with its dot (".ttf" or ".otf"), as font loaders want it.</summary>
    public string FileType { get; }
}
