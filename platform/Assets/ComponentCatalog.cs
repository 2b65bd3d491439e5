using System.Collections.Concurrent;
using System.Reflection;

namespace Kordu.Platform;

/// <summary>
/// The component types that content files may name: those of this module and of every module
/// registered with the store. A name is a type's short name (unique among the modules) or its full
/// name, with "." also standing for the "+" of nested types since XML names cannot hold a "+".
/// </summary>
internal sealed class ComponentCatalog
{
    private static readonly ConcurrentDictionary<Assembly, Found[]> s_componentsOf = new();

    private readonly List<Assembly> m_modules = [typeof(Component).Assembly];
    private Dictionary<string, List<Type>>? m_byShortName;
    private Dictionary<string, Type>? m_byFullName;
    // component types that content cannot create, by short and full name, so a refusal can say why
    private Dictionary<string, Found>? m_unusable;

    /// <summary>A component type of a module; <see cref="Problem"/> says why content cannot create it, when it cannot.</summary>
    private sealed record Found(Type Type, string? Problem);

    public IReadOnlyList<Assembly> Modules => m_modules;

    public void Register(Assembly module)
    {
        if (m_modules.Contains(module)) return;
        m_modules.Add(module);
        m_byShortName = null;
        m_byFullName = null;
        m_unusable = null;
    }

    /// <summary>The type a name stands for, or none with the reason.</summary>
    public Type? Resolve(string name, out string problem)
    {
        problem = "";
        if (m_byShortName is null || m_byFullName is null || m_unusable is null) BuildIndex();
        if (m_byFullName!.TryGetValue(name, out Type? full)) return full;
        if (m_byShortName!.TryGetValue(name, out List<Type>? candidates))
        {
            if (candidates.Count == 1) return candidates[0];
            problem = $"the component type name '{name}' is ambiguous; use one of the full names: "
                + string.Join(", ", candidates.Select(static t => DottedName(t)).Order(StringComparer.Ordinal));
            return null;
        }
        if (m_unusable!.TryGetValue(name, out Found? unusable))
        {
            problem = $"the component type {DottedName(unusable.Type)} cannot be created from a content file: {unusable.Problem}";
            return null;
        }
        string modules = string.Join(", ", m_modules.Select(static m => m.GetName().Name));
        problem = $"there is no component type '{SettingValues.Shorten(name)}' in the registered modules ({modules})";
        return null;
    }

    private void BuildIndex()
    {
        var byShort = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
        var unusable = new Dictionary<string, Found>(StringComparer.Ordinal);
        foreach (Assembly module in m_modules)
        {
            foreach (Found found in s_componentsOf.GetOrAdd(module, FindComponents))
            {
                Type t = found.Type;
                if (found.Problem is not null)
                {
                    unusable.TryAdd(t.Name, found);
                    if (t.FullName is string unusableFull) unusable.TryAdd(unusableFull, found);
                    unusable.TryAdd(DottedName(t), found);
                    continue;
                }
                if (!byShort.TryGetValue(t.Name, out List<Type>? list)) byShort[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
                if (t.FullName is string fullName) byFull.TryAdd(fullName, t);
                byFull.TryAdd(DottedName(t), t);
            }
        }
        m_byShortName = byShort;
        m_byFullName = byFull;
        m_unusable = unusable;
    }

    private static string DottedName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static Found[] FindComponents(Assembly module)
    {
        Type?[] types;
        try
        {
            types = module.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types; // the types that did load are still usable
        }
        var found = new List<Found>();
        foreach (Type? t in types)
        {
            if (t is null || !t.IsClass || !typeof(Component).IsAssignableFrom(t)) continue;
            found.Add(new Found(t, WhyNotCreatable(t)));
        }
        return found.ToArray();
    }

    // checked when the catalog is built, so that a copy never meets a type it cannot construct
    private static string? WhyNotCreatable(Type t)
    {
        if (typeof(Node).IsAssignableFrom(t)) return $"it is an object's node; write <{nameof(Node)}> or <{nameof(RectNode)}> for the placement";
        if (t.IsAbstract) return "it is abstract";
        if (t.ContainsGenericParameters) return "it is generic";
        const BindingFlags any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (t.GetConstructor(any, Type.EmptyTypes) is null) return "it has no constructor without arguments";
        return null;
    }
}

/// <summary>A public setting of a component type: a settable property or a writable field.</summary>
internal sealed class SettingMember
{
    private readonly PropertyInfo? m_property;
    private readonly FieldInfo? m_field;

    private SettingMember(PropertyInfo property)
    {
        m_property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    private SettingMember(FieldInfo field)
    {
        m_field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public string Name { get; }
    public Type Type { get; }

    public void Set(object target, object? value)
    {
        // unwrapped, so a failing setter reaches the caller with its own stack trace
        if (m_property is not null) m_property.SetValue(target, value, BindingFlags.DoNotWrapExceptions, binder: null, index: null, culture: null);
        else m_field!.SetValue(target, value);
    }

    private static readonly ConcurrentDictionary<Type, SettingMember[]> s_membersOf = new();

    /// <summary>Every setting of a type; a member hidden by one of a derived class is left out.</summary>
    public static SettingMember[] Of(Type type) => s_membersOf.GetOrAdd(type, static t =>
    {
        var found = new List<SettingMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        for (Type? level = t; level is not null && level != typeof(object); level = level.BaseType)
        {
            foreach (PropertyInfo p in level.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length != 0 || p.SetMethod is not { IsPublic: true }) continue;
                if (names.Add(p.Name)) found.Add(new SettingMember(p));
            }
            foreach (FieldInfo f in level.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (names.Add(f.Name)) found.Add(new SettingMember(f));
            }
        }
        return found.ToArray();
    });

    /// <summary>The setting named <paramref name="name"/>: the exact name, else the one match that ignores letter case.</summary>
    public static SettingMember? Find(Type type, string name, out string problem)
    {
        problem = "";
        SettingMember[] members = Of(type);
        foreach (SettingMember m in members)
            if (m.Name == name) return m;
        SettingMember[] loose = Array.FindAll(members, m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));
        if (loose.Length == 1) return loose[0];
        problem = loose.Length > 1
            ? $"the setting '{SettingValues.Shorten(name)}' matches several settings of {type.Name} that differ only in letter case ({string.Join(", ", loose.Select(static m => m.Name))}); write it exactly"
            : $"{type.Name} has no setting '{SettingValues.Shorten(name)}' (its settings: {(members.Length == 0 ? "none" : string.Join(", ", members.Select(static m => m.Name).Order(StringComparer.Ordinal)))})";
        return null;
    }
}
