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

/// <summary>A picture decoded to RGBA, 4 bytes a pixel, row-major with the top row first.</summary>
public sealed class Sprite : Asset
{
    public int Width { get; init; }
    public int Height { get; init; }
    public byte[] Pixels { get; init; } = [];
}

/// <summary>
/// A text file (.txt, .xml, .json, .csv). <see cref="Bytes"/> is the file as stored; <see cref="Text"/>
/// is decoded as UTF-8 unless a byte-order mark says otherwise, the mark itself left out.
/// </summary>
public sealed class TextAsset : Asset
{
    private string? m_text;

    internal TextAsset(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }

    public string Text => m_text ??= Decode(Bytes);

    internal static string Decode(byte[] b)
    {
        // the UTF-32 little-endian mark starts like the UTF-16 one, so test it first
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xFE && b[2] == 0 && b[3] == 0)
            return new UTF32Encoding(bigEndian: false, byteOrderMark: false).GetString(b, 4, b.Length - 4);
        if (b.Length >= 4 && b[0] == 0 && b[1] == 0 && b[2] == 0xFE && b[3] == 0xFF)
            return new UTF32Encoding(bigEndian: true, byteOrderMark: false).GetString(b, 4, b.Length - 4);
        if (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF)
            return Encoding.UTF8.GetString(b, 3, b.Length - 3);
        if (b.Length >= 2 && b[0] == 0xFF && b[1] == 0xFE)
            return Encoding.Unicode.GetString(b, 2, b.Length - 2);
        if (b.Length >= 2 && b[0] == 0xFE && b[1] == 0xFF)
            return Encoding.BigEndianUnicode.GetString(b, 2, b.Length - 2);
        return Encoding.UTF8.GetString(b);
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
