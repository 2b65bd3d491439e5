using System.Numerics;
using System.Xml;
using System.Xml.Linq;

namespace Kordu.Platform;

/// <summary>
/// Reads template (.tpl) and scene (.scene) files into checked content trees. The format is
/// described for authors in README.md, "Content for story authors".
/// </summary>
internal sealed class ContentReader
{
    private const string ObjectElement = "Object";
    private const string SceneElement = "Scene";
    private const string NodeElement = "Node";
    private const string RectNodeElement = "RectNode";

    private readonly AssetStore m_store;
    private readonly string m_file;
    private readonly List<(ComponentPlan Component, ReferenceSetting Setting)> m_references = new();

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
            throw reader.Fail(root, $"a template holds one <{ObjectElement}> element as its root, not <{root.Name.LocalName}>");
        ObjectPlan plan = reader.ReadObject(root, topLevel: true);
        var tree = new ContentTree(file, [plan]);
        reader.ResolveReferences(tree, scene: false);
        return tree;
    }

    public static ContentTree ReadScene(AssetStore store, string file, byte[] bytes)
    {
        var reader = new ContentReader(store, file);
        XElement root = reader.Parse(bytes);
        if (root.Name != SceneElement)
            throw reader.Fail(root, $"a scene file has <{SceneElement}> as its root element, not <{root.Name.LocalName}>");
        foreach (XAttribute a in root.Attributes())
            if (!a.IsNamespaceDeclaration) throw reader.Fail(a, root, $"<{SceneElement}> takes no attributes ('{a.Name}')");
        reader.RejectText(root);
        var roots = new List<ObjectPlan>();
        foreach (XElement e in root.Elements())
        {
            if (e.Name != ObjectElement) throw reader.Fail(e, $"a scene holds only <{ObjectElement}> elements, not <{e.Name.LocalName}>");
            roots.Add(reader.ReadObject(e, topLevel: true));
        }
        var tree = new ContentTree(file, roots.ToArray());
        reader.ResolveReferences(tree, scene: true);
        return tree;
    }

    private XElement Parse(byte[] bytes)
    {
        // no DTD and no resolver: a content file cannot pull in other files or expand entities
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
            CloseInput = true,
        };
        using XmlReader reader = XmlReader.Create(new MemoryStream(bytes, writable: false), settings);
        try
        {
            XDocument doc = XDocument.Load(reader, LoadOptions.SetLineInfo);
            return doc.Root ?? throw new XmlException("The file has no root element.");
        }
        catch (XmlException e)
        {
            int line = e.LineNumber > 0 ? e.LineNumber : LineOfDoctype(bytes);
            throw new ContentFormatException(m_file, Math.Max(1, line), null, $"the file is not well-formed XML: {e.Message}", e);
        }
    }

    // a refused DTD comes without a line number, so look for the declaration ourselves
    private static int LineOfDoctype(byte[] bytes)
    {
        string text = TextAsset.Decode(bytes);
        int at = text.IndexOf("<!DOCTYPE", StringComparison.Ordinal);
        if (at < 0) return 1;
        int line = 1;
        for (int i = 0; i < at; i++)
            if (text[i] == '\n') line++;
        return line;
    }

    private ObjectPlan ReadObject(XElement e, bool topLevel)
    {
        CheckNamespace(e);
        string? name = null;
        string tag = "";
        bool active = true, keep = false;
        foreach (XAttribute a in e.Attributes())
        {
            if (a.IsNamespaceDeclaration) continue;
            switch (AttributeKey(a))
            {
                case "name":
                    name = a.Value;
                    if (name.Length == 0) throw Fail(a, e, "an object's name cannot be empty");
                    if (name.Contains('/')) throw Fail(a, e, $"the object name '{name}' contains '/', which separates names in paths");
                    break;
                case "tag":
                    tag = a.Value;
                    break;
                case "active":
                    if (!SettingValues.TryBool(a.Value, out active)) throw Fail(a, e, $"active=\"{a.Value}\" is not true or false");
                    break;
                case "keep":
                    if (!topLevel) throw Fail(a, e, "only a top-level object can be kept across scenes (keep belongs to the root of a tree)");
                    if (!SettingValues.TryBool(a.Value, out keep)) throw Fail(a, e, $"keep=\"{a.Value}\" is not true or false");
                    break;
                default:
                    throw Fail(a, e, $"<{ObjectElement}> has no attribute '{a.Name}' (it takes name, tag, active and keep)");
            }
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
                    throw Fail(child, $"the object '{name}' already has a <{(plan.Rect ? RectNodeElement : NodeElement)}>; an object has one node");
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
        foreach (XAttribute a in e.Attributes())
        {
            if (a.IsNamespaceDeclaration) continue;
            string key = AttributeKey(a);
            switch (key)
            {
                case "position" when !rect:
                    p.Position = ReadVector3(a, e, "two or three numbers \"x,y[,z]\"");
                    break;
                case "rotation":
                    if (!SettingValues.TryRotation(a.Value, out Quaternion q))
                        throw BadValue(a, e, "three angles in degrees \"x,y,z\" or a quaternion \"x,y,z,w\"");
                    p.Rotation = q;
                    break;
                case "scale":
                    if (!SettingValues.TryFloats(a.Value, 1, 3, out float[] s)) throw BadValue(a, e, "one number, or two or three numbers \"x,y[,z]\"");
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
                    p.AnchoredPosition = ReadVector2(a, e);
                    break;
                case "size" or "sizedelta" when rect:
                    p.SizeDelta = ReadVector2(a, e);
                    break;
                default:
                    throw Fail(a, e, rect
                        ? $"<{RectNodeElement}> has no attribute '{a.Name}' (it takes anchorMin, anchorMax, pivot, position, size, rotation and scale)"
                        : $"<{NodeElement}> has no attribute '{a.Name}' (it takes position, rotation and scale)");
            }
        }
        RejectText(e);
        if (e.HasElements) throw Fail(e.Elements().First(), $"<{e.Name.LocalName}> has no child elements; objects go inside <{ObjectElement}>");
        return p;
    }

    private ComponentPlan ReadComponent(XElement e)
    {
        string element = e.Name.LocalName;
        Type type = m_store.Catalog.Resolve(element, out string problem) ?? throw Fail(e, problem);
        var plan = new ComponentPlan(type, element, LineOf(e));
        foreach (XAttribute a in e.Attributes())
        {
            if (a.IsNamespaceDeclaration) continue;
            if (a.Name.Namespace != XNamespace.None) throw Fail(a, e, $"{type.Name} has no setting '{a.Name}'");
            SettingMember member = SettingMember.Find(type, a.Name.LocalName, out string missing) ?? throw Fail(a, e, missing);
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
                plan.Values.Add(new ValueSetting(member, ReadAsset(a, e, member), LineOf(a)));
            }
            else if (SettingValues.IsPlain(t))
            {
                if (!SettingValues.TryConvert(a.Value, t, out object? value, out string expected)) throw BadValue(a, e, expected);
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

    private Asset? ReadAsset(XAttribute a, XElement e, SettingMember member)
    {
        string path = a.Value;
        if (path.Length == 0) return null;
        Asset? asset;
        try
        {
            asset = m_store.LoadKind(member.Type, path);
        }
        catch (Exception x) when (x is AssetPathException or ContentFormatException or IOException or UnauthorizedAccessException)
        {
            throw Fail(a, e, $"the setting '{member.Name}' names the asset '{path}', which cannot be loaded: {x.Message}", x);
        }
        return asset ?? throw Fail(a, e, $"the setting '{member.Name}' names the asset '{path}', but there is no {KindName(member.Type)} at that path");
    }

    private static string TypeName(Type t) => !t.IsGenericType ? t.Name
        : $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";

    private static string KindName(Type kind) => kind == typeof(Asset) ? "asset" : kind.Name;

    private void ResolveReferences(ContentTree tree, bool scene)
    {
        foreach ((ComponentPlan component, ReferenceSetting r) in m_references)
        {
            ObjectPlan? target = scene ? FindInScene(tree.Roots, r.Path) : FindInTemplate(tree.Roots[0], r.Path);
            if (target is null)
            {
                string from = scene ? "from the scene's top-level objects" : "below the template's root object ('.' is the root itself)";
                throw new ContentFormatException(m_file, r.Line, component.Element,
                    $"the setting '{r.Member.Name}' names '{r.Path}', but no object has that path {from}");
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
            int found = target.Components.FindIndex(c => wanted.IsAssignableFrom(c.Type));
            if (found < 0)
                throw new ContentFormatException(m_file, r.Line, component.Element,
                    $"the setting '{r.Member.Name}' wants a {wanted.Name} on '{r.Path}', but that object has none in this file");
            r.Index = found + 1;
        }
    }

    private static ObjectPlan? FindInTemplate(ObjectPlan root, string path)
    {
        if (path == ".") return root;
        return Walk(root, path.Split('/'), 0);
    }

    private static ObjectPlan? FindInScene(ObjectPlan[] roots, string path)
    {
        string[] names = path.Split('/');
        foreach (ObjectPlan r in roots)
            if (r.Name == names[0]) return Walk(r, names, 1);
        return null;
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
                throw Fail(text, e, $"<{e.Name.LocalName}> holds text ('{Shorten(text.Value.Trim())}'); settings are written as attributes");
        }
    }

    private void CheckNamespace(XElement e)
    {
        if (e.Name.Namespace != XNamespace.None) throw Fail(e, $"content elements have no XML namespace ('{e.Name.NamespaceName}')");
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

    // attribute names of objects and nodes are ours, so letter case does not matter
    private static string AttributeKey(XAttribute a) => a.Name.Namespace == XNamespace.None ? a.Name.LocalName.ToLowerInvariant() : a.Name.ToString();

    private ContentFormatException BadValue(XAttribute a, XElement e, string expected) =>
        Fail(a, e, $"{a.Name}=\"{Shorten(a.Value)}\" cannot be read: expected {expected}");

    private ContentFormatException Fail(XElement e, string detail) => new(m_file, LineOf(e), e.Name.LocalName, detail);

    private ContentFormatException Fail(XObject at, XElement e, string detail, Exception? inner = null) =>
        new(m_file, LineOf(at), e.Name.LocalName, detail, inner);

    private static int LineOf(XObject o) => ((IXmlLineInfo)o).HasLineInfo() ? ((IXmlLineInfo)o).LineNumber : 0;

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
