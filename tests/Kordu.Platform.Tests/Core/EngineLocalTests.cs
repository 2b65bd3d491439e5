/*
 * Checks that an EngineLocal keeps one lazily made value per engine, and which engine counts as
 * current. Creating a TestEngine makes its engine current, and Value and HasValue work on that
 * one, while Get names an engine outright. The order in which engines are made, switched and
 * disposed is therefore what each test is about.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Core;

public sealed class EngineLocalTests
{
    private sealed class State
    {
        public int Value;
    }

    [Fact]
    public void A_slot_is_created_on_first_use_and_kept_for_the_engine()
    {
        using var t = new TestEngine();
        int made = 0;
        var local = new EngineLocal<State>(() => { made++; return new State(); });

        Assert.False(local.HasValue);
        Assert.Equal(0, made);
        State first = local.Value;
        first.Value = 7;

        Assert.True(local.HasValue);
        Assert.Same(first, local.Value);
        Assert.Same(first, local.Get(t.Engine));
        Assert.Equal(1, made);

        // Setting null empties the slot, so the next read runs the factory again and gives a new
        // State with 0, not the 7 stored before.
        local.Set(null);
        Assert.Equal(0, local.Value.Value);
        Assert.Equal(2, made);
    }

    private sealed class OtherState
    {
        public string Value = "";
    }

    // slots of different value types once shared one numbering per type and overwrote each other
    [Fact]
    public void Slots_of_different_value_types_never_share_a_place()
    {
        using var t = new TestEngine();
        var numbers = new EngineLocal<State>(() => new State());
        var words = new EngineLocal<OtherState>(() => new OtherState());

        // Both slots are written before either is read back, so a shared place would show as a
        // lost value.
        numbers.Value.Value = 5;
        words.Value.Value = "kept";

        Assert.Equal(5, numbers.Value.Value);
        Assert.Equal("kept", words.Value.Value);
    }

    [Fact]
    public void Each_engine_has_its_own_value_and_a_new_engine_starts_fresh()
    {
        var local = new EngineLocal<State>(() => new State());
        using var a = new TestEngine();
        local.Value.Value = 1;
        using (var b = new TestEngine())
        {
            Assert.Same(b.Engine, Engine.Current);
            Assert.Equal(0, local.Value.Value);
            local.Value.Value = 2;
            // Switching back must bring up a's value, 1, while Get still reaches b's without
            // making b current.
            a.Engine.MakeCurrent();
            Assert.Equal(1, local.Value.Value);
            Assert.Equal(2, local.Get(b.Engine).Value);
        }
        // Made after b is disposed, c must start from the factory's 0 and leave a's value alone.
        using var c = new TestEngine();
        Assert.Equal(0, local.Value.Value);
        Assert.Equal(1, local.Get(a.Engine).Value);
    }

    [Fact]
    public void Stepping_an_engine_makes_it_the_current_one()
    {
        using var a = new TestEngine();
        using var b = new TestEngine();
        Engine? seen = null;
        a.Engine.MakeCurrent();
        // The object is made while a is current, so a.Step() runs its start callback. Then b is
        // made current, so the callback sees a only if stepping switches engines.
        new SceneObject("A").Add<Probe>().WhenStart = _ => seen = Engine.Current;
        b.Engine.MakeCurrent();

        a.Step();

        Assert.Same(a.Engine, seen);
        Assert.Same(a.Engine, Engine.Current);
    }

    [Fact]
    public void Disposing_an_engine_makes_all_its_objects_count_as_destroyed()
    {
        // Not a using declaration, because the disposal is the step under test.
        var t = new TestEngine();
        var obj = new SceneObject("A");
        Probe probe = obj.Add<Probe>();
        Assert.True(EngineObject.IsLive(obj));

        t.Dispose();

        Assert.False(EngineObject.IsLive(obj));
        Assert.False(EngineObject.IsLive(probe));
        Assert.True(probe.IsDestroyed);
        Assert.False(Engine.HasCurrent);
        Assert.Throws<InvalidOperationException>(() => Engine.Current);
        Assert.Throws<ObjectDisposedException>(() => t.Engine.MakeCurrent());
    }
}
