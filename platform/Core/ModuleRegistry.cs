using System.Reflection;

namespace Kordu.Platform;

/// <summary>
/// Finds code modules by name and lists their public classes in the module's own (metadata) order.
/// Production resolves a name by loading the assembly of that name; a test may hand in another module,
/// or a table of classes in a fixed order, under the same name.
/// </summary>
public sealed class ModuleRegistry
{
    private readonly Dictionary<string, Assembly> m_overrides = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type[]> m_tables = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="name"/> resolve to <paramref name="module"/> for this engine.</summary>
    public void Override(string name, Assembly module)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(module);
        m_tables.Remove(name);
        m_overrides[name] = module;
    }

    /// <summary>
    /// Makes the public classes of the module <paramref name="name"/> exactly <paramref name="classes"/>, in
    /// the order given (a registration table standing in for the module).
    /// </summary>
    public void Override(string name, params Type[] classes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(classes);
        foreach (Type t in classes)
        {
            ArgumentNullException.ThrowIfNull(t, nameof(classes));
            if (!t.IsClass) throw new ArgumentException($"{t.FullName} is not a class; a module table lists classes only.", nameof(classes));
        }
        m_overrides.Remove(name);
        m_tables[name] = (Type[])classes.Clone();
    }

    /// <summary>The module of that name; fails with a message naming it when it cannot be found.</summary>
    public Assembly Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (m_overrides.TryGetValue(name, out Assembly? overridden)) return overridden;
        if (m_tables.ContainsKey(name))
            throw new InvalidOperationException($"The code module '{name}' is replaced by a table of classes; it has no assembly.");
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
            if (string.Equals(a.GetName().Name, name, StringComparison.Ordinal)) return a;
        try
        {
            return Assembly.Load(new AssemblyName(name));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            throw new InvalidOperationException($"The code module '{name}' cannot be found: {e.Message}", e);
        }
    }

    /// <summary>The public classes of the module, in metadata order (the order the module declares them).</summary>
    public Type[] GetPublicClasses(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (m_tables.TryGetValue(name, out Type[]? table)) return (Type[])table.Clone();
        Assembly module = Resolve(name);
        Type[] exported = module.GetExportedTypes();
        // exported types come in definition order; sort by metadata token to make that explicit
        Array.Sort(exported, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return Array.FindAll(exported, static t => t.IsClass);
    }
}
