using System.Text;

namespace Kordu.Platform;

/// <summary>Where a text that is not valid in its encoding goes wrong.</summary>
/// <param name="Encoding">The encoding the text was read in ("UTF-8", "UTF-16LE", "UTF-16BE", "UTF-32LE", "UTF-32BE").</param>
/// <param name="ByteOffset">The offset of the first bad byte in the whole file, byte-order mark included.</param>
/// <param name="Bytes">The bytes the decoder could not read (empty when it did not say).</param>
/// <param name="Line">The line of the fault, from 1, counting line ends as XML does.</param>
/// <param name="Position">The position of the fault in its line, from 1.</param>
/// <param name="Cause">The decoder's own report.</param>
public sealed record TextFault(string Encoding, int ByteOffset, byte[] Bytes, int Line, int Position, DecoderFallbackException Cause);

/// <summary>
/// Text decoded strictly, the one decoder for every text file the game reads: a byte-order mark picks
/// UTF-8, UTF-16 or UTF-32, anything else is UTF-8, and bytes that the encoding does not allow are a
/// fault with its place, never replaced characters.
/// </summary>
public static class StrictText
{
    private static readonly Encoding s_utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
    private static readonly Encoding s_utf16Le = new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true);
    private static readonly Encoding s_utf16Be = new UnicodeEncoding(bigEndian: true, byteOrderMark: false, throwOnInvalidBytes: true);
    private static readonly Encoding s_utf32Le = new UTF32Encoding(bigEndian: false, byteOrderMark: false, throwOnInvalidCharacters: true);
    private static readonly Encoding s_utf32Be = new UTF32Encoding(bigEndian: true, byteOrderMark: false, throwOnInvalidCharacters: true);

    /// <summary>The encoding that the byte-order mark of <paramref name="bytes"/> picks (UTF-8 without one), its name and the mark's length.</summary>
    public static (Encoding Encoding, string Name, int MarkLength) Detect(ReadOnlySpan<byte> bytes)
    {
        // the UTF-32 little-endian mark starts like the UTF-16 one, so test it first
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE, 0, 0])) return (s_utf32Le, "UTF-32LE", 4);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0, 0, 0xFE, 0xFF])) return (s_utf32Be, "UTF-32BE", 4);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return (s_utf8, "UTF-8", 3);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return (s_utf16Le, "UTF-16LE", 2);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return (s_utf16Be, "UTF-16BE", 2);
        return (s_utf8, "UTF-8", 0);
    }

    /// <summary>The text of <paramref name="bytes"/> without its mark; none, with <paramref name="fault"/> set, when it is not valid.</summary>
    public static string? TryDecode(byte[] bytes, out TextFault? fault)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        (Encoding encoding, string name, int mark) = Detect(bytes);
        try
        {
            fault = null;
            return encoding.GetString(bytes, mark, bytes.Length - mark);
        }
        catch (DecoderFallbackException e)
        {
            byte[] unknown = e.BytesUnknown ?? [];
            int at = Locate(bytes, mark, e.Index, unknown);
            // the text before the bad bytes gives the line and the position
            Encoding lenient = Encoding.GetEncoding(encoding.CodePage, EncoderFallback.ReplacementFallback, DecoderFallback.ReplacementFallback);
            string before = lenient.GetString(bytes, mark, at);
            (int line, int position) = LineAndPosition(before, before.Length);
            fault = new TextFault(name, mark + at, unknown, line, position, e);
            return null;
        }
    }

    /// <summary>The line and position (both from 1) of <paramref name="index"/> in <paramref name="text"/>, counting CR LF, CR and LF as line ends, as XML does.</summary>
    public static (int Line, int Position) LineAndPosition(string text, int index)
    {
        int line = 1, lineStart = 0;
        for (int k = 0; k < index && k < text.Length; k++)
        {
            if (text[k] == '\n' || (text[k] == '\r' && (k + 1 >= text.Length || text[k + 1] != '\n')))
            {
                line++;
                lineStart = k + 1;
            }
        }
        return (line, index - lineStart + 1);
    }

    // where the bad bytes start, counted after the mark; the decoder reports a high surrogate without its
    // partner at the character after it, so look a little way back for the bytes it names
    private static int Locate(byte[] bytes, int mark, int reported, byte[] unknown)
    {
        int length = bytes.Length - mark;
        int at = Math.Clamp(reported, 0, length);
        if (unknown.Length == 0) return at;
        for (int k = at; k >= Math.Max(0, at - 8); k--)
            if (k + unknown.Length <= length && bytes.AsSpan(mark + k, unknown.Length).SequenceEqual(unknown)) return k;
        return at;
    }
}
