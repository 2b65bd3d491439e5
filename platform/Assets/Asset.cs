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
/// file of at most <see cref="MaxSide"/> pixels a side and <see cref="MaxPixels"/> pixels in all. The
/// store may decode it smaller than its file (<see cref="AssetStore.PictureScale"/>), and decode it again
/// when that scale changes: the sprite stays the same object, its pixels change and <see cref="Version"/>
/// counts up, so whoever made something of the pixels knows to make it again.
/// </summary>
public sealed class Sprite : Asset
{
    /// <summary>The widest and tallest sprite, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>The most pixels of one sprite (4096 × 4096, 64 MB of RGBA).</summary>
    public const int MaxPixels = 16_777_216;

    private int m_width, m_height;
    private byte[] m_pixels = [];
    private float m_scale = 1f;

    /// <summary>The width of <see cref="Pixels"/>.</summary>
    public int Width { get => m_width; init => m_width = value; }

    /// <summary>The height of <see cref="Pixels"/>.</summary>
    public int Height { get => m_height; init => m_height = value; }

    public byte[] Pixels { get => m_pixels; init => m_pixels = value; }

    /// <summary>The fraction of its file's size the pixels were decoded at: 1 for the file's own size.</summary>
    public float Scale { get => m_scale; init => m_scale = value; }

    /// <summary>Counts the times the pixels were replaced; 0 for the first decode.</summary>
    public int Version { get; private set; }

    /// <summary>Takes the pixels of a new decode of the same file (main thread).</summary>
    internal void Replace(Sprite decoded)
    {
        m_width = decoded.Width;
        m_height = decoded.Height;
        m_pixels = decoded.Pixels;
        m_scale = decoded.Scale;
        Version++;
    }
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
}

/// <summary>Text files of the asset store and of file requests: invalid text is an error naming the file.</summary>
internal static class TextDecoding
{
    /// <summary>The text of <paramref name="b"/>; throws <see cref="ContentFormatException"/> naming <paramref name="file"/> and the place of the first invalid byte.</summary>
    public static string Decode(byte[] b, string file) =>
        StrictText.TryDecode(b, out TextFault? fault) ?? throw new ContentFormatException(file, fault!.Line, null,
            $"the text is not valid {fault.Encoding} (invalid bytes at byte {fault.ByteOffset} of the file, position {fault.Position} of the line)", fault.Cause);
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
