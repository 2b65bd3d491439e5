using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Kordu.Business.Tests.Story;

/// <summary>Small story files for the tests, and a short text of what was read from one.</summary>
internal static class StoryText
{
    public const string Xsi = "http://www.w3.org/2001/XMLSchema-instance";

    /// <summary>A story file whose root declares the prefix "xsi" and holds <paramref name="nodes"/>.</summary>
    public static string File(string nodes) => $"<SceneNodeFile xmlns:xsi=\"{Xsi}\">\n{nodes}\n</SceneNodeFile>";

    /// <summary>
    /// One line per node: its kind and (Index, MainCharacterNumber), then every other property that is not at its
    /// default, in declaration order. Strings are quoted with line breaks and tabs escaped; records in braces.
    /// </summary>
    public static string Describe(SceneNodeFile file) =>
        string.Join("\n", file.SceneNodeList.Select(static n => n is null ? "null" : $"{n.GetType().Name}({n.Index},{n.MainCharacterNumber}){Fields(n, skipIdentity: true)}"));

    private static string Fields(object record, bool skipIdentity = false)
    {
        var text = new StringBuilder();
        foreach (PropertyInfo p in Properties(record.GetType()))
        {
            if (skipIdentity && p.DeclaringType == typeof(SceneNode)) continue;
            object? value = p.GetValue(record);
            if (IsDefault(value)) continue;
            text.Append(' ').Append(p.Name).Append('=').Append(Value(value));
        }
        return text.ToString();
    }

    /// <summary>The properties of <paramref name="type"/>, those of its base classes first, each class's in declaration order.</summary>
    public static IEnumerable<PropertyInfo> Properties(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        return chain.SelectMany(static t => t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OrderBy(static p => p.MetadataToken));
    }

    private static bool IsDefault(object? value) => value switch
    {
        string s => s.Length == 0,
        int i => i == 0,
        bool b => !b,
        ICollection c => c.Count == 0,
        _ => false,
    };

    private static string Value(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t") + "\"",
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IEnumerable items => "[" + string.Join(", ", items.Cast<object?>().Select(Item)) + "]",
        _ => value.ToString()!,
    };

    private static string Item(object? item) => item is CharacterNode or ButtonNode ? "{" + Fields(item).TrimStart() + "}" : Value(item);
}
