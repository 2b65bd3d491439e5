/*
 * Nested manager classes write their constructor and lifecycle calls to the shared Journal, and
 * the tests compare its entries, in order, with an expected string. Started registers the classes
 * under one module name, touches GameManager.Instance and steps once, and it is that step which
 * discovers and constructs them. Construct then calls a private constructor by reflection to
 * provoke the guard, whose InvalidOperationException names the class. Failures inside a step are
 * read from the engine's Errors list, not caught around the step.
 */
using System.Reflection;
using Kordu.Basic.Tests.Support;

namespace Kordu.Basic.Tests.Core;

/// <summary>A manager class is constructed once per root object: a second construction of the class fails.</summary>
public sealed class ManagerGuardTests
{
    public sealed class Counter : ManagerBase
    {
        private Counter() => Journal.Add("Counter.new");
        protected override void InitData() => Journal.Add("Counter.Init");
        protected override void UpdateData() => Journal.Add("Counter.Update");
        protected override void ClearData() => Journal.Add("Counter.Clear");
    }

    public sealed class Other : ManagerBase
    {
        private Other() => Journal.Add("Other.new");
        protected override void InitData() => Journal.Add("Other.Init");
        protected override void UpdateData() { }
        protected override void ClearData() { }
    }

    // a manager derived from another manager is a class of its own
    public class Base : ManagerBase
    {
        /// <summary>
        /// GetType() is the runtime class, so constructing a Derived writes "Derived.new" from this
        /// shared constructor.
        /// </summary>
        protected Base() => Journal.Add(GetType().Name + ".new");
        protected override void InitData() { }
        protected override void UpdateData() { }
        protected override void ClearData() { }
    }

    public sealed class Derived : Base
    {
        private Derived() { }
    }

    /// <summary>
    /// The lookup finds non-public constructors only, so a manager with a public one would give
    /// null here. DoNotWrapExceptions lets the guard's own exception through; wrapped in a
    /// TargetInvocationException it would not match Assert.Throws&lt;InvalidOperationException&gt;.
    /// </summary>
    private static ManagerBase Construct(Type type) =>
        (ManagerBase)type.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)!
            .Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);

    /// <summary>
    /// The override has to come before the step, because the step reads the module's types. The
    /// caller owns the returned engine and disposes it.
    /// </summary>
    private static TestEngine Started(params Type[] managers)
    {
        var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business", managers);
        _ = GameManager.Instance;
        t.Step();
        return t;
    }

    [Fact]
    public void A_second_construction_of_a_discovered_class_fails_naming_it_and_subscribes_nothing()
    {
        using var t = Started(typeof(Counter), typeof(Other));
        GameManager gm = GameManager.Instance;
        Journal.Entries.Clear();

        var e = Assert.Throws<InvalidOperationException>(() => Construct(typeof(Counter)));

        Assert.Equal(typeof(Counter).FullName + " new() is error!", e.Message);
        // the refused copy never got to its own constructor nor to the root object's events
        Assert.Empty(Journal.Entries);
        // Had the refused copy subscribed, this step and the clear would each log Counter twice.
        // Other logs neither call, so one Update and one Clear are expected.
        t.Step();
        gm.Clear();
        Assert.Equal("Counter.Update Counter.Clear", string.Join(" ", Journal.Entries));
        Assert.IsType<Counter>(gm.GetManager<Counter>());
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Each_class_has_its_own_count_and_a_subclass_is_not_its_base()
    {
        using var t = Started(typeof(Base), typeof(Derived), typeof(Other));

        // Constructing Derived also runs Base's constructor, yet discovery raises no error, so the
        // guard counts by runtime class. Base and Derived log nothing on init, which leaves
        // Other.Init as the last entry.
        Assert.Equal("Base.new Derived.new Other.new Other.Init", string.Join(" ", Journal.Entries));
        Assert.Empty(t.Errors);
        foreach (Type type in new[] { typeof(Base), typeof(Derived), typeof(Other) })
            Assert.Equal(type.FullName + " new() is error!", Assert.Throws<InvalidOperationException>(() => Construct(type)).Message);
    }

    [Fact]
    public void A_class_constructed_before_the_first_run_makes_discovery_fail_on_the_second()
    {
        using var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business", typeof(Counter), typeof(Other));
        GameManager gm = GameManager.Instance;
        // The root object exists but no step has run, so this construction is the first of Counter
        // and succeeds. Discovery's own attempt becomes the second.
        ManagerBase early = Construct(typeof(Counter));

        t.Step();

        Exception e = Assert.Single(t.Errors);
        Assert.Equal(typeof(Counter).FullName + " new() is error!", e.Message);
        // discovery stopped at the refused class: nothing after it was made, OnInit was not raised
        Assert.Equal("Counter.new", string.Join(" ", Journal.Entries.Where(static s => s.EndsWith(".new", StringComparison.Ordinal))));
        Assert.DoesNotContain("Counter.Init", Journal.Entries);
        Assert.NotNull(early);
        // Other comes after Counter in the module, so it was never constructed and asking for it
        // fails.
        Assert.Equal("GetManager() is error!", Record.Exception(() => gm.GetManager<Other>())?.Message);
    }

    [Fact]
    public void A_new_engine_and_a_new_root_object_construct_every_class_again()
    {
        for (int run = 0; run < 3; run++)
        {
            // The engine is disposed at the end of each pass, so a count that outlived it would
            // make the next pass fail.
            using var t = Started(typeof(Counter), typeof(Other));
            Assert.Empty(t.Errors);
            Assert.Equal("Counter.new Other.new Counter.Init Other.Init Counter.Update", string.Join(" ", Journal.Entries));

            // the root object goes, and with it its managers: its successor discovers them anew
            GameManager.Instance.SceneObject.Destroy();
            t.Step();
            // Entries from the first root object and its removal are dropped, so the comparison
            // below covers its successor alone.
            Journal.Entries.Clear();
            GameManager second = GameManager.Instance;
            t.Step();
            Assert.Empty(t.Errors);
            Assert.Equal("Counter.new Other.new Counter.Init Other.Init Counter.Update", string.Join(" ", Journal.Entries));
            Assert.Throws<InvalidOperationException>(() => Construct(typeof(Other)));
            Assert.NotNull(second.GetManager<Other>());
        }
    }
}
