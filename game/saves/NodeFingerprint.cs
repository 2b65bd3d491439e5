using System.Globalization;

namespace Kordu.Business;

/// <summary>
/// A story node's fingerprint: a 64-bit FNV-1a hash of its kind, its texts and its links, the same in every run
/// and process (unlike the runtime's string hashes). Saves and the memory of read lines keep it beside a node's
/// identity, so an edit of the story that changes what a node says or where it leads is noticed; its pictures and
/// sounds are left out, so a new picture invalidates nothing.
/// </summary>
public static class NodeFingerprint
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;
    // between fields, so "ab" + "c" and "a" + "bc" differ
    private const char Separator = '\u001F';

    /// <summary>The fingerprint as 16 lower-case hexadecimal digits.</summary>
    public static string Of(SceneNode node) => Hash(node).ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>The fingerprint as a number.</summary>
    public static ulong Hash(SceneNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        ulong h = Offset;
        switch (node)
        {
            case SceneCharacterNode d:
                h = Add(h, "dialog");
                h = Add(h, d.CharacterNodes.Count);
                foreach (CharacterNode line in d.CharacterNodes)
                {
                    h = Add(h, line.Speaker);
                    h = Add(h, line.CharacterDialog);
                }
                h = Add(h, d.ButtonNodes.Count);
                foreach (ButtonNode b in d.ButtonNodes)
                {
                    h = Add(h, b.BtnText);
                    h = Add(h, b.ExistPreIndex ? 1 : 0);
                    h = Add(h, b.PreIndex);
                    h = Add(h, b.ToIndex1);
                    h = Add(h, b.ExistIndex2Random ? 1 : 0);
                    h = Add(h, b.ToIndex2Random);
                    h = Add(h, b.ToIndex3);
                }
                break;
            case SceneStartNode s:
                h = Add(h, "selection");
                h = AddAll(h, s.SelectCharacterDialogs);
                h = AddAll(h, s.SelectCharacterNames);
                h = AddAll(h, s.SelectToIndexs);
                h = AddAll(h, s.SelectToMainCharacterNumbers);
                break;
            case SceneTimeNode i:
                h = Add(h, "interlude");
                h = Add(h, i.DialogText);
                h = Add(h, i.ToNextIndex);
                break;
            case SceneEndNode e:
                h = Add(h, "ending");
                h = Add(h, e.EndDialog);
                break;
            default:
                h = Add(h, "none");
                break;
        }
        return h;
    }

    private static ulong AddAll(ulong h, List<string> values)
    {
        h = Add(h, values.Count);
        foreach (string v in values) h = Add(h, v);
        return h;
    }

    private static ulong AddAll(ulong h, List<int> values)
    {
        h = Add(h, values.Count);
        foreach (int v in values) h = Add(h, v);
        return h;
    }

    private static ulong Add(ulong h, string? text)
    {
        foreach (char c in text ?? "")
        {
            h = (h ^ (byte)c) * Prime;
            h = (h ^ (byte)(c >> 8)) * Prime;
        }
        return (h ^ Separator) * Prime;
    }

    private static ulong Add(ulong h, int value)
    {
        for (int shift = 0; shift < 32; shift += 8) h = (h ^ (byte)(value >> shift)) * Prime;
        return (h ^ Separator) * Prime;
    }
}
