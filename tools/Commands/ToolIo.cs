/*
 * Bundles the writers that commands print to, and supplies them to the commands through the
 * command line library's type registration. StoryTool.Run wraps one ToolIo in a ToolRegistrar; the
 * library adds its own registrations, calls Build, and asks the resulting resolver for commands
 * and services. The resolver holds no copy but reads the registrar's table, so registrations made
 * after Build count too.
 */
using Spectre.Console;
using Spectre.Console.Cli;

namespace Kordu.Tools;

/// <summary>Where the commands write: plain lines to <see cref="Out"/> and <see cref="Error"/>, tables and progress to <see cref="Console"/>.</summary>
public sealed class ToolIo(TextWriter output, TextWriter error, IAnsiConsole console)
{
    public TextWriter Out { get; } = output;
    public TextWriter Error { get; } = error;
    public IAnsiConsole Console { get; } = console;

    /// <summary>The process's own streams.</summary>
    public static ToolIo Process() => new(System.Console.Out, System.Console.Error, AnsiConsole.Console);

    /// <summary>Writers of a test, with a console that writes plain text into <paramref name="output"/>.</summary>
    public static ToolIo Writers(TextWriter output, TextWriter error) =>
        new(output, error, AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(output),
        }));
}

/// <summary>Hands the commands their <see cref="ToolIo"/>; every other type is made as it comes.</summary>
internal sealed class ToolRegistrar(ToolIo io) : ITypeRegistrar
{
    /// <summary>
    /// Factories per service type in order of registration. ToolIo is entered from the start, which
    /// is how a constructor such as PlayCommand's gets this very instance.
    /// </summary>
    private readonly Dictionary<Type, List<Func<object>>> m_made = new() { [typeof(ToolIo)] = [() => io] };

    private void Add(Type service, Func<object> make)
    {
        if (!m_made.TryGetValue(service, out List<Func<object>>? list)) m_made[service] = list = new List<Func<object>>();
        list.Add(make);
    }

    /// <summary>
    /// The factory runs at each request, so nothing is cached and two requests give two objects.
    /// </summary>
    public void Register(Type service, Type implementation) => Add(service, () => Make(implementation));

    public void RegisterInstance(Type service, object implementation) => Add(service, () => implementation);

    public void RegisterLazy(Type service, Func<object> factory) => Add(service, factory);

    public ITypeResolver Build() => new Resolver(this);

    /// <summary>
    /// Tries the public constructors from the most parameters to the fewest and invokes the first
    /// whose parameters can all be filled, calling back into Resolve for each one.
    /// </summary>
    private object Make(Type type)
    {
        // commands take the writers; the library's own types take what was registered
        foreach (var c in type.GetConstructors().OrderByDescending(static c => c.GetParameters().Length))
        {
            var parameters = c.GetParameters();
            var args = new object?[parameters.Length];
            bool ok = true;
            for (int i = 0; i < parameters.Length && ok; i++)
            {
                args[i] = Resolve(parameters[i].ParameterType);
                // A parameter that resolves to null is acceptable only when it declares a default,
                // which then takes its place; otherwise the next constructor is tried.
                ok = args[i] is not null || parameters[i].HasDefaultValue;
                if (args[i] is null && parameters[i].HasDefaultValue) args[i] = parameters[i].DefaultValue;
            }
            if (ok) return c.Invoke(args);
        }
        return Activator.CreateInstance(type)!;
    }

    private object? Resolve(Type type)
    {
        // The last registration wins, so a later one replaces an earlier one for single requests.
        if (m_made.TryGetValue(type, out List<Func<object>>? list) && list.Count > 0) return list[^1]();
        // A request for a sequence gets one object per registration, in order, and an empty array
        // rather than null when there are none.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IEnumerable<>))
        {
            Type item = type.GetGenericArguments()[0];
            List<Func<object>> all = m_made.TryGetValue(item, out List<Func<object>>? found) ? found : new List<Func<object>>();
            Array array = Array.CreateInstance(item, all.Count);
            for (int i = 0; i < all.Count; i++) array.SetValue(all[i](), i);
            return array;
        }
        // Null tells Make that this parameter cannot be filled; an unregistered concrete type is
        // simply constructed.
        if (type.IsInterface || type.IsAbstract) return null;
        return Make(type);
    }

    private sealed class Resolver(ToolRegistrar registrar) : ITypeResolver
    {
        public object? Resolve(Type? type) => type is null ? null : registrar.Resolve(type);
    }
}
