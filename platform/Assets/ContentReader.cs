using System.Numerics;
using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace Kordu.Platform;

/// <summary>
/// Reads template (.tpl) and scene (.scene) files into checked content trees. The format is
/// described for authors in README.md, "Content for story authors". Every fault of a file, its size,
/// encoding and depth included, is a <see cref="ContentFormatException"/> naming the file and the line.
/// </summary>
internal sealed class ContentReader
{
    private const string ObjectElement = "Object";
    private const string SceneElement = "Scene";
    private const string NodeElement = "Node";
    private const string RectNodeElement = "RectNode";

    /// <summary>How deep elements may nest, the root element being level 1.</summary>
    public const int MaxDepth = 64;

    /// <summary>The largest content file, in bytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly AssetStore m_store;
    private readonly string m_file;
    private readonly List<(ComponentPlan Component, ReferenceSetting Setting)> m_references = new();
    // asset settings, loaded once the whole file is read (see LoadAssets)
    private readonly List<(ComponentPlan Component, int Index, XAttribute At, XElement Element, SettingMember Member)> m_assets = new();

    private ContentReader(AssetStore store, string file)
    {
        m_store = store;
        m_file = file;
    }

    public static ContentTree ReadTemplate(AssetStore store, string file, byte[] bytes)
    {
        var reader = new ContentReader(store, file);
        XElement root = reader.Parse(bytes);
        if (root.Name != ObjectElement)
            throw reader.Fail(root, $"a template holds one <{ObjectElement}> element as its root, not <{Shorten(root.Name.LocalName)}>");
        ObjectPlan plan = reader.ReadObject(root, topLevel: true);
        reader.LoadAssets();
        var tree = new ContentTree(file, [plan]);
        reader.ResolveReferences(tree, scene: false);
        return tree;
    }

    public static ContentTree ReadScene(AssetStore store, string file, byte[] bytes)
    {
        var reader = new ContentReader(store, file);
        XElement root = reader.Parse(bytes);
        if (root.Name != SceneElement)
            throw reader.Fail(root, $"a scene file has <{SceneElement}> as its root element, not <{Shorten(root.Name.LocalName)}>");
        foreach (XAttribute a in root.Attributes())
            if (!a.IsNamespaceDeclaration) throw reader.Fail(a, root, $"<{SceneElement}> takes no attributes ('{NameOf(a)}')");
        reader.RejectText(root);
        var roots = new List<ObjectPlan>();
        foreach (XElement e in root.Elements())
        {
            if (e.Name != ObjectElement) throw reader.Fail(e, $"a scene holds only <{ObjectElement}> elements, not <{Shorten(e.Name.LocalName)}>");
            roots.Add(reader.ReadObject(e, topLevel: true));
        }
        reader.LoadAssets();
        var tree = new ContentTree(file, roots.ToArray());
        reader.ResolveReferences(tree, scene: true);
        return tree;
    }

    private XElement Parse(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes)
            throw new ContentFormatException(m_file, 0, null,
                $"the file has {bytes.Length:N0} bytes; a content file holds at most {MaxFileBytes:N0}");
        string text = ContentText.Decode(m_file, bytes, out string encoding, out bool marked);
        // a flat pass first: it checks the declared encoding and stops too deep a tree at its first
        // element too many, before a document tree (whose cost grows with the square of the depth) is built
        CheckStructure(text, encoding, marked);
        try
        {
            using XmlReader reader = XmlReader.Create(new StringReader(text), ReaderSettings());
            XDocument doc = XDocument.Load(reader, LoadOptions.SetLineInfo);
            return doc.Root ?? throw new XmlException("The file has no root element.");
        }
        catch (XmlException e)
        {
            throw NotWellFormed(e, text);
        }
    }

    // no DTD and no resolver: a content file cannot pull in other files or expand entities
    private static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
        CloseInput = true,
    };

    private void CheckStructure(string text, string encoding, bool marked)
    {
        try
        {
            using XmlReader reader = XmlReader.Create(new StringReader(text), ReaderSettings());
            var info = (IXmlLineInfo)reader;
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.XmlDeclaration)
                {
                    string? declared = reader.GetAttribute("encoding");
                    int line = info.LineNumber;
                    string? problem = declared is null ? null : ContentText.DeclarationProblem(declared, encoding, marked, text, ref line);
                    if (problem is not null) throw new ContentFormatException(m_file, line, null, problem);
                }
                else if (reader.NodeType == XmlNodeType.Element && reader.Depth >= MaxDepth)
                {
                    throw new ContentFormatException(m_file, info.LineNumber, SettingValues.Shorten(reader.LocalName),
                        $"elements nest more than {MaxDepth} deep here; a content file allows at most {MaxDepth} levels, its root element being the first");
                }
            }
        }
        catch (XmlException e)
        {
            throw NotWellFormed(e, text);
        }
    }

    private ContentFormatException NotWellFormed(XmlException e, string text)
    {
        // the reader's refusal names its own setting; the file is told what it may not hold
        if (XmlRules.IsDtdRefusal(e, text))
            return new ContentFormatException(m_file, XmlRules.LocateDoctype(text).Line, null, XmlRules.DtdRefused, e);
        int line = e.LineNumber > 0 ? e.LineNumber : LineOfDoctype(text);
        return new ContentFormatException(m_file, Math.Max(1, line), null, $"the file is not well-formed XML: {ShortenQuoted(e.Message)}", e);
    }

    // the parser quotes names and tokens of the file, which can be as long as the file
    private static string ShortenQuoted(string message)
    {
        const int quoteMax = 40, messageMax = 1000;
        var s = new StringBuilder(Math.Min(message.Length, messageMax + 50));
        int i = 0;
        while (i < message.Length && s.Length < messageMax)
        {
            int open = message.IndexOf('\'', i);
            int close = open < 0 ? -1 : message.IndexOf('\'', open + 1);
            if (close < 0)
            {
                s.Append(message, i, message.Length - i);
                i = message.Length;
                break;
            }
            int length = close - open - 1;
            s.Append(message, i, open + 1 - i).Append(message, open + 1, Math.Min(length, quoteMax));
            s.Append(length > quoteMax ? "...'" : "'");
            i = close + 1;
        }
        if (i < message.Length || s.Length > messageMax) return s.ToString(0, Math.Min(s.Length, messageMax)) + "...";
        return s.ToString();
    }

    // a refused DTD comes without a line number, so look for the declaration ourselves
    private static int LineOfDoctype(string text)
    {
        int at = text.IndexOf("<!DOCTYPE", StringComparison.Ordinal);
        return at < 0 ? 1 : ContentText.LineAt(text, at);
    }

    private ObjectPlan ReadObject(XElement e, bool topLevel)
    {
        CheckNamespace(e);
        string? name = null;
        string tag = "";
        bool active = true, keep = false;
        var seen = new Dictionary<string, XAttribute>(4, StringComparer.Ordinal);
        foreach (XAttribute a in e.Attributes())
        {
            if (a.IsNamespaceDeclaration) continue;
            string key = AttributeKey(a);
            switch (key)
            {
                case "name":
                    name = a.Value;
                    if (name.Length == 0) throw Fail(a, e, "an object's name cannot be empty");
                    if (name.Contains('/')) throw Fail(a, e, $"the object name '{Shorten(name)}' contains '/', which separates names in paths");
                    break;
                case "tag":
                    tag = a.Value;
                    break;
                case "active":
                    if (!SettingValues.TryBool(a.Value, out active)) throw Fail(a, e, $"active=\"{Shorten(a.Value)}\" is not true or false");
                    break;
                case "keep":
                    if (!topLevel) throw Fail(a, e, "only a top-level object can be kept across scenes (keep belongs to the root of a tree)");
                    if (!SettingValues.TryBool(a.Value, out keep)) throw Fail(a, e, $"keep=\"{Shorten(a.Value)}\" is not true or false");
                    break;
                default:
                    throw Fail(a, e, $"<{ObjectElement}> has no attribute '{NameOf(a)}' (it takes name, tag, active and keep)");
            }
            Once(seen, key, a, e);
        }
        if (name is null) throw Fail(e, $"<{ObjectElement}> needs a name attribute");
        var plan = new ObjectPlan(name, LineOf(e)) { Tag = tag, Active = active, Keep = keep };
        RejectText(e);
        foreach (XElement child in e.Elements())
        {
            CheckNamespace(child);
            string kind = child.Name.LocalName;
            if (kind == ObjectElement)
            {
                plan.Children.Add(ReadObject(child, topLevel: false));
            }
            else if (kind is NodeElement or RectNodeElement)
            {
                if (plan.Placement is not null)
                    throw Fail(child, $"the object '{Shorten(name)}' already has a <{(plan.Rect ? RectNodeElement : NodeElement)}>; an object has one node");
                plan.Placement = ReadPlacement(child, kind == RectNodeElement);
            }
            else
            {
                plan.Components.Add(ReadComponent(child));
            }
        }
        return plan;
    }

    private PlacementPlan ReadPlacement(XElement e, bool rect)
    {
        var p = new PlacementPlan { Rect = rect };
        var seen = new Dictionary<string, XAttribute>(4, StringComparer.Ordinal);
        foreach (XAttribute a in e.Attributes())
        {
            if (a.IsNamespaceDeclaration) continue;
            string key = AttributeKey(a);
            switch (key)
            {
                case "position" when !rect:
                    p.Position = ReadVector3(a, e, "two or three numbers \"x,y[,z]\"");
                    break;
                case "rotation" when rect:
                    throw Fail(a, e, $"a <{RectNodeElement}> cannot be rotated: UI rectangles stand upright (leave rotation out)");
                case "rotation":
                    if (!SettingValues.TryRotation(a.Value, out Quaternion q)) throw BadValue(a, e, SettingValues.RotationExpected);
                    p.Rotation = q;
                    break;
                case "scale":
                    if (!SettingValues.TryFloats(a.Value, 1, 3, out float[] s)) throw BadValue(a, e, "one number, or two or three numbers \"x,y[,z]\"");
                    if (rect && Array.Exists(s, static v => v < 0))
                        throw Fail(a, e, $"scale=\"{Shorten(a.Value)}\" is negative; a <{RectNodeElement}> is not mirrored, its scale is 0 or more");
                    p.Scale = s.Length switch
                    {
                        1 => new Vector3(s[0]),
                        2 => new Vector3(s[0], s[1], 1f),
                        _ => new Vector3(s[0], s[1], s[2]),
                    };
                    break;
                case "anchormin" when rect:
                    p.AnchorMin = ReadVector2(a, e);
                    break;
                case "anchormax" when rect:
                    p.AnchorMax = ReadVector2(a, e);
                    break;
                case "pivot" when rect:
                    p.Pivot = ReadVector2(a, e);
                    break;
                case "position" or "anchoredposition" when rect:
                    key = "position";
                    p.AnchoredPosition = ReadVector2(a, e);
                    break;
                case "size" or "sizedelta" when rect:
                    key = "size";
                    p.SizeDelta = ReadVector2(a, e);
                    break;
                default:
                    throw Fail(a, e, rect
                        ? $"<{RectNodeElement}> has no attribute '{NameOf(a)}' (it takes anchorMin, anchorMax, pivot, position, size and scale)"
                        : $"<{NodeElement}> has no attribute '{NameOf(a)}' (it takes position, rotation and scale)");
            }
            Once(seen, key, a, e);
        }
        RejectText(e);
        if (e.HasElements) throw Fail(e.Elements().First(), $"<{e.Name.LocalName}> has no child elements; objects go inside <{ObjectElement}>");
        return p;
    }

    private ComponentPlan ReadComponent(XElement e)
    {
        string element = SettingValues.Shorten(e.Name.LocalName);
        Type type = m_store.Catalog.Resolve(e.Name.LocalName, out string problem) ?? throw Fail(e, problem);
        var plan = new ComponentPlan(type, element, LineOf(e));
        var seen = new Dictionary<SettingMember, XAttribute>(4, ReferenceEqualityComparer.Instance);
        foreach (XAttribute a in e.Attributes())
        {
            if (a.IsNamespaceDeclaration) continue;
            if (a.Name.Namespace != XNamespace.None) throw Fail(a, e, $"{type.Name} has no setting '{NameOf(a)}'");
            SettingMember member = SettingMember.Find(type, a.Name.LocalName, out string missing) ?? throw Fail(a, e, missing);
            if (!seen.TryAdd(member, a))
                throw Fail(a, e, $"the attributes '{NameOf(seen[member])}' and '{NameOf(a)}' both set the setting '{member.Name}'; write it once");
            Type t = member.Type;
            if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t))
            {
                if (a.Value.Length == 0)
                {
                    plan.Values.Add(new ValueSetting(member, null, LineOf(a))); // empty: none
                    continue;
                }
                var r = new ReferenceSetting(member, a.Value, LineOf(a));
                plan.References.Add(r);
                m_references.Add((plan, r));
            }
            else if (typeof(Asset).IsAssignableFrom(t))
            {
                // a place kept in the written order; the asset is loaded once the whole file is read
                m_assets.Add((plan, plan.Values.Count, a, e, member));
                plan.Values.Add(new ValueSetting(member, null, LineOf(a)));
            }
            else if (SettingValues.IsPlain(t))
            {
                if (!SettingValues.TryConvert(a.Value, t, out object? value, out string expected))
                    throw BadValue(a, e, expected, SettingValues.IsDecimal(t));
                plan.Values.Add(new ValueSetting(member, value, LineOf(a)));
            }
            else
            {
                throw Fail(a, e, $"the setting '{member.Name}' is of type {TypeName(t)}, which content files cannot set");
            }
        }
        RejectText(e);
        if (e.HasElements) throw Fail(e.Elements().First(), $"a component element (<{element}>) has no child elements; objects go inside <{ObjectElement}>");
        return plan;
    }

    // two attributes for one thing: XML only refuses exact repeats, and these names ignore letter case
    private void Once(Dictionary<string, XAttribute> seen, string key, XAttribute a, XElement e)
    {
        if (!seen.TryAdd(key, a))
            throw Fail(a, e, $"the attributes '{NameOf(seen[key])}' and '{NameOf(a)}' both set {key}; write it once");
    }

    // Loading a named template or scene reads that file in turn. Doing it here, out of the recursion over
    // this file's tree, keeps the stack of a chain of templates to a few frames a file whatever each one's depth.
    private void LoadAssets()
    {
        foreach ((ComponentPlan component, int index, XAttribute a, XElement e, SettingMember member) in m_assets)
            component.Values[index] = new ValueSetting(member, ReadAsset(a, e, member), LineOf(a));
    }

    private Asset? ReadAsset(XAttribute a, XElement e, SettingMember member)
    {
        string path = a.Value;
        if (path.Length == 0) return null;
        Asset? asset = null;
        Exception? failure = null;
        try
        {
            asset = m_store.LoadKind(member.Type, path);
        }
        catch (Exception x)
        {
            // whatever stops the named asset (a refused path, a broken file of any kind, the disk) stops this file
            failure = x;
        }
        // thrown once the catch is left: a catch block runs on top of the stack of the failure it caught, so
        // throwing inside it would pile one unwinding on another for every file of a chain of templates
        if (failure is not null)
        {
            // a chain of templates that fail one through the other is told by its first link and the
            // root cause, not by every link in between; the whole chain stays in the inner exceptions
            Exception root = failure;
            while (root is ContentFormatException { NamedAssetFailed: true, InnerException: Exception deeper }) root = deeper;
            // the cause is cut for the message only
            string cause = root.Message.Length <= 1000 ? root.Message : root.Message[..1000] + "...";
            throw new ContentFormatException(m_file, LineOf(a), Shorten(e.Name.LocalName),
                $"the setting '{member.Name}' names the asset '{Shorten(path)}', which cannot be loaded: {cause}", failure)
            {
                NamedAssetFailed = true,
            };
        }
        return asset ?? throw Fail(a, e, $"the setting '{member.Name}' names the asset '{Shorten(path)}', but there is no {KindName(member.Type)} at that path");
    }

    private static string TypeName(Type t) => !t.IsGenericType ? t.Name
        : $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";

    private static string KindName(Type kind) => kind == typeof(Asset) ? "asset" : kind.Name;

    private void ResolveReferences(ContentTree tree, bool scene)
    {
        // many references to one object look its components up once
        var indexOf = new Dictionary<(ObjectPlan, Type), int>();
        Dictionary<string, ObjectPlan>? rootByName = null;
        if (scene && m_references.Count != 0)
        {
            rootByName = new Dictionary<string, ObjectPlan>(tree.Roots.Length, StringComparer.Ordinal);
            foreach (ObjectPlan root in tree.Roots) rootByName.TryAdd(root.Name, root); // the first of a name, as lookups find it
        }
        foreach ((ComponentPlan component, ReferenceSetting r) in m_references)
        {
            ObjectPlan? target = rootByName is not null ? FindInScene(rootByName, r.Path) : FindInTemplate(tree.Roots[0], r.Path);
            if (target is null)
            {
                string from = scene ? "from the scene's top-level objects" : "below the template's root object ('.' is the root itself)";
                throw new ContentFormatException(m_file, r.Line, component.Element,
                    $"the setting '{r.Member.Name}' names '{Shorten(r.Path)}', but no object has that path {from}");
            }
            r.Target = target;
            Type wanted = r.Member.Type;
            if (wanted == typeof(SceneObject))
            {
                r.Index = ReferenceSetting.SceneObjectIndex;
                continue;
            }
            if (wanted.IsAssignableFrom(target.Rect ? typeof(RectNode) : typeof(Node)))
            {
                r.Index = 0;
                continue;
            }
            if (!indexOf.TryGetValue((target, wanted), out int found))
                indexOf[(target, wanted)] = found = target.Components.FindIndex(c => wanted.IsAssignableFrom(c.Type));
            if (found < 0)
                throw new ContentFormatException(m_file, r.Line, component.Element,
                    $"the setting '{r.Member.Name}' wants a {wanted.Name} on '{Shorten(r.Path)}', but that object has none in this file");
            r.Index = found + 1;
        }
    }

    private static ObjectPlan? FindInTemplate(ObjectPlan root, string path)
    {
        if (path == ".") return root;
        return Walk(root, path.Split('/'), 0);
    }

    private static ObjectPlan? FindInScene(Dictionary<string, ObjectPlan> roots, string path)
    {
        string[] names = path.Split('/');
        return roots.TryGetValue(names[0], out ObjectPlan? root) ? Walk(root, names, 1) : null;
    }

    private static ObjectPlan? Walk(ObjectPlan from, string[] names, int start)
    {
        ObjectPlan? current = from;
        for (int i = start; i < names.Length && current is not null; i++) current = current.Child(names[i]);
        return current;
    }

    private void RejectText(XElement e)
    {
        foreach (XNode n in e.Nodes())
        {
            if (n is XText text && !string.IsNullOrWhiteSpace(text.Value))
                throw Fail(text, e, $"<{Shorten(e.Name.LocalName)}> holds text ('{Shorten(text.Value.Trim())}'); settings are written as attributes");
        }
    }

    private void CheckNamespace(XElement e)
    {
        if (e.Name.Namespace != XNamespace.None) throw Fail(e, $"content elements have no XML namespace ('{Shorten(e.Name.NamespaceName)}')");
    }

    private Vector2 ReadVector2(XAttribute a, XElement e)
    {
        if (!SettingValues.TryFloats(a.Value, 2, 2, out float[] f)) throw BadValue(a, e, "two numbers \"x,y\"");
        return new Vector2(f[0], f[1]);
    }

    private Vector3 ReadVector3(XAttribute a, XElement e, string expected)
    {
        if (!SettingValues.TryFloats(a.Value, 2, 3, out float[] f)) throw BadValue(a, e, expected);
        return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f);
    }

    // attribute names of objects and nodes are ours, so letter case does not matter; only ASCII letters
    // fold, so that no other character (the Kelvin sign folds to 'k' elsewhere) stands in for one
    private static string AttributeKey(XAttribute a)
    {
        if (a.Name.Namespace != XNamespace.None) return a.Name.ToString();
        string name = a.Name.LocalName;
        return name.AsSpan().ContainsAnyInRange('A', 'Z')
            ? string.Create(name.Length, name, static (span, n) =>
            {
                for (int i = 0; i < n.Length; i++) span[i] = char.IsAsciiLetterUpper(n[i]) ? (char)(n[i] + ('a' - 'A')) : n[i];
            })
            : name;
    }

    private ContentFormatException BadValue(XAttribute a, XElement e, string expected, bool numbers = true)
    {
        string? why = numbers ? SettingValues.NumberProblem(a.Value) : null;
        return Fail(a, e, $"{NameOf(a)}=\"{Shorten(a.Value)}\" cannot be read: expected {expected}{(why is null ? "" : $"; {why}")}");
    }

    private ContentFormatException Fail(XElement e, string detail) => new(m_file, LineOf(e), Shorten(e.Name.LocalName), detail);

    private ContentFormatException Fail(XObject at, XElement e, string detail, Exception? inner = null) =>
        new(m_file, LineOf(at), Shorten(e.Name.LocalName), detail, inner);

    private static string NameOf(XAttribute a) => Shorten(a.Name.ToString());

    private static int LineOf(XObject o) => ((IXmlLineInfo)o).HasLineInfo() ? ((IXmlLineInfo)o).LineNumber : 0;

    private static string Shorten(string s) => SettingValues.Shorten(s);
}

/// <summary>
/// Turns the bytes of a content file into text. A file is UTF-8 (a byte-order mark allowed), or UTF-16 or
/// UTF-32 with a byte-order mark; an XML declaration's encoding, when there is one, must name that encoding.
/// </summary>
internal static class ContentText
{
    private const string Unicode = "content files are UTF-8, or UTF-16 or UTF-32 with a byte-order mark";

    /// <summary>The text of <paramref name="bytes"/>, the mark left out; <paramref name="encoding"/> is its encoding's name.</summary>
    public static string Decode(string file, byte[] bytes, out string encoding, out bool marked)
    {
        (_, encoding, int mark) = StrictText.Detect(bytes);
        marked = mark != 0;
        // without a mark a NUL among the first bytes means UTF-16 or UTF-32, which must carry one
        if (mark == 0 && bytes.AsSpan(0, Math.Min(4, bytes.Length)).Contains((byte)0))
            throw new ContentFormatException(file, 1, null, $"the file looks like UTF-16 or UTF-32 without a byte-order mark; {Unicode}");
        if (StrictText.TryDecode(bytes, out TextFault? fault) is string text) return text;
        string shown = fault!.Bytes.Length > 0 ? Convert.ToHexString(fault.Bytes.AsSpan(0, Math.Min(8, fault.Bytes.Length))) : "?";
        throw new ContentFormatException(file, fault.Line, null,
            $"the file is not valid {encoding}: the bytes 0x{shown} cannot be read; {Unicode}", fault.Cause);
    }

    /// <summary>
    /// Why the encoding an XML declaration names does not fit a file read as <paramref name="actual"/>; none
    /// when it fits. "us-ascii" fits a UTF-8 file that holds only ASCII characters; when another character
    /// is there, <paramref name="line"/> becomes its line.
    /// </summary>
    public static string? DeclarationProblem(string declared, string actual, bool marked, string text, ref int line)
    {
        string d = declared.Trim().ToLowerInvariant();
        bool fits = actual switch
        {
            "UTF-8" => d is "utf-8" or "us-ascii" or "ascii",
            "UTF-16LE" => d is "utf-16" or "utf-16le",
            "UTF-16BE" => d is "utf-16" or "utf-16be",
            "UTF-32LE" => d is "utf-32" or "utf-32le",
            _ => d is "utf-32" or "utf-32be",
        };
        if (fits && d is "us-ascii" or "ascii")
        {
            int wide = text.AsSpan().IndexOfAnyExceptInRange('\0', '\u007F');
            if (wide < 0) return null;
            line = LineAt(text, wide);
            return $"the file declares encoding \"{declared}\" but holds a character outside ASCII on line {line}; declare encoding=\"utf-8\"";
        }
        if (fits) return null;
        string shown = SettingValues.Shorten(declared);
        if (!Known(d)) return $"the declared encoding \"{shown}\" is not supported; {Unicode}";
        if (d is "utf-8" or "utf-16" or "utf-16le" or "utf-16be" or "utf-32" or "utf-32le" or "utf-32be" or "us-ascii" or "ascii")
        {
            string mark = marked ? $"its byte-order mark says {actual}" : "it has no byte-order mark, so it is read as UTF-8";
            return $"the file declares encoding \"{shown}\" but {mark}; make the declaration and the file agree";
        }
        return $"the declared encoding \"{shown}\" is not accepted; {Unicode} (declare encoding=\"utf-8\" or leave it out)";
    }

    private static bool Known(string name)
    {
        try
        {
            Encoding.GetEncoding(name);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The line of the character at <paramref name="index"/>, from 1, counting line ends as XML does (CR LF, CR, LF).</summary>
    public static int LineAt(string text, int index) => StrictText.LineAndPosition(text, index).Line;
}
