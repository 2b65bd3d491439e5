/*
 * Checks how a module name is turned into an assembly or a list of public classes. Override ties a
 * name either to an assembly, whose classes come in declaration order, or to an explicit table,
 * which keeps its own order. The types declared ahead of the tests are the sample data, so their
 * order in the source matters: moving one changes what the first test sees.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Core;

// three public classes declared in this order, with other kinds of type between them
public sealed class ListedFirst;

public interface INotAClass;

public abstract class ListedSecond;

public struct NotAClassEither;

/// <summary>
/// A static class is still a class to reflection (abstract and sealed), so it belongs in the list.
/// </summary>
public static class ListedThird;

public sealed class ModuleRegistryTests
{
    [Fact]
    public void Public_classes_come_in_declaration_order_and_only_classes()
    {
        using var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business", typeof(ListedFirst).Assembly);

        Type[] classes = t.Engine.Modules.GetPublicClasses("Kordu-Business");

        Assert.All(classes, c => Assert.True(c.IsClass && c.IsPublic || c.IsNestedPublic));
        Assert.DoesNotContain(typeof(INotAClass), classes);
        Assert.DoesNotContain(typeof(NotAClassEither), classes);
        int first = Array.IndexOf(classes, typeof(ListedFirst));
        int second = Array.IndexOf(classes, typeof(ListedSecond));
        int third = Array.IndexOf(classes, typeof(ListedThird));
        // IndexOf gives -1 for a missing type, so a first index of at least 0 and two strict rises
        // also prove that all three were found.
        Assert.True(first >= 0 && first < second && second < third, $"order {first}, {second}, {third}");
    }

    [Fact]
    public void A_module_resolves_by_its_name_and_an_unknown_name_is_refused_naming_it()
    {
        using var t = new TestEngine();
        Assert.Same(typeof(Engine).Assembly, t.Engine.Modules.Resolve("Kordu.Platform"));

        var error = Assert.Throws<InvalidOperationException>(() => t.Engine.Modules.Resolve("No-Such-Module"));
        Assert.Contains("'No-Such-Module'", error.Message);
    }

    [Fact]
    public void A_table_of_classes_stands_in_for_a_module_in_its_own_order()
    {
        using var t = new TestEngine();
        // The table lists the third class before the first, so declaration order could not pass
        // for table order.
        t.Engine.Modules.Override("Kordu-Business", typeof(ListedThird), typeof(ListedFirst));

        Assert.Equal([typeof(ListedThird), typeof(ListedFirst)], t.Engine.Modules.GetPublicClasses("Kordu-Business"));
        // A struct is refused when the table is registered, not later when the classes are read.
        Assert.Throws<ArgumentException>(() => t.Engine.Modules.Override("Other", typeof(NotAClassEither)));

        // a later module override replaces the table
        t.Engine.Modules.Override("Kordu-Business", typeof(ListedFirst).Assembly);
        Assert.Contains(typeof(ListedSecond), t.Engine.Modules.GetPublicClasses("Kordu-Business"));
    }
}
