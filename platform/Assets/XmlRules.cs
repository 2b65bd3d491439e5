using System.Globalization;
using System.Xml;

namespace Kordu.Platform;

/// <summary>
/// What every XML reader of the game allows, and the words for the two refusals that the run time's reader
/// would otherwise tell in terms of its own settings: a document over the size limit and a DTD.
/// </summary>
public static class XmlRules
{
    /// <summary>The longest document read, in characters.</summary>
    public const long MaxDocumentCharacters = 16L * 1024 * 1024;

    /// <summary>The refusal of a document type declaration.</summary>
    public const string DtdRefused = "DTDs (<!DOCTYPE ...>) are not allowed";

    /// <summary>The refusal of a document longer than <paramref name="limit"/> characters: "the document is longer than the limit of 16,777,216 characters".</summary>
    public static string TooLong(long limit = MaxDocumentCharacters) =>
        "the document is longer than the limit of " + limit.ToString("N0", CultureInfo.InvariantCulture) + " characters";

    /// <summary>Reader settings with DTDs refused, no resolver and the document's length bounded by <paramref name="maxCharacters"/>.</summary>
    public static XmlReaderSettings ReaderSettings(long maxCharacters = MaxDocumentCharacters) => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = maxCharacters,
    };

    /// <summary>
    /// True when <paramref name="fault"/>, raised while reading <paramref name="text"/>, is the reader's refusal of a
    /// DTD: a fault without a place in a document whose prolog holds a document type declaration (the reader stops
    /// there, before anything after it could fail).
    /// </summary>
    public static bool IsDtdRefusal(XmlException fault, string text)
    {
        ArgumentNullException.ThrowIfNull(fault);
        return fault.LineNumber == 0 && LocateDoctype(text).Line > 0;
    }

    /// <summary>
    /// True when <paramref name="fault"/>, raised while reading <paramref name="text"/> with the limit of
    /// <paramref name="limit"/> characters, is the reader's refusal of the document's length.
    /// </summary>
    public static bool IsTooLong(XmlException fault, string text, long limit = MaxDocumentCharacters)
    {
        ArgumentNullException.ThrowIfNull(fault);
        ArgumentNullException.ThrowIfNull(text);
        return fault.LineNumber == 0 && text.Length > limit;
    }

    /// <summary>
    /// The line and position (from 1) of the document type declaration in the prolog of <paramref name="text"/>,
    /// (0, 0) when there is none. The reader refuses a DTD without saying where; one can only stand in the prolog,
    /// after the declaration, comments and processing instructions.
    /// </summary>
    public static (int Line, int Position) LocateDoctype(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int i = text.StartsWith('\uFEFF') ? 1 : 0;
        while (i < text.Length)
        {
            if (text[i] is ' ' or '\t' or '\r' or '\n') { i++; continue; }
            if (string.CompareOrdinal(text, i, "<!DOCTYPE", 0, 9) == 0) return StrictText.LineAndPosition(text, i);
            (string open, string close) = string.CompareOrdinal(text, i, "<?", 0, 2) == 0 ? ("<?", "?>")
                : string.CompareOrdinal(text, i, "<!--", 0, 4) == 0 ? ("<!--", "-->") : ("", "");
            int end = open.Length == 0 ? -1 : text.IndexOf(close, i + open.Length, StringComparison.Ordinal);
            if (end < 0) break;
            i = end + close.Length;
        }
        return (0, 0);
    }
}
