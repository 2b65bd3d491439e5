/*
 * Checks the static event bus: EventSystem and its variants with one to three arguments register
 * handlers under a CEventType, run them in order with CallEvent and take them out with RemoveEvent
 * or Clear. Every test opens a TestEngine before it touches the bus, since registrations belong to
 * the current engine. Handlers write names into a list, which is then compared with the expected
 * order of runs. Named supplies such handlers for the variant without arguments; Wide, Bus and
 * BusOf do so for handlers of a wider argument type, over three arities.
 */
using System.Linq.Expressions;

namespace Kordu.Basic.Tests.Core;

public sealed class EventSystemTests
{
    // named handlers that write their name, so a run is read back as "h1 h2 h1"
    private sealed class Named
    {
        public readonly List<string> Runs = new();
        /// <summary>
        /// One stored delegate per name, so that a test removes the very handler it added.
        /// </summary>
        public readonly Dictionary<string, MyAction> Handlers = new();

        public Named(params string[] names)
        {
            // foreach gives a new name variable in every pass, so each lambda writes its own name
            // and not the last one.
            foreach (string name in names) Handlers[name] = () => Runs.Add(name);
        }

        public MyAction this[string name] => Handlers[name];

        // "h1+h2" is the combined handler list h1, h2
        public MyAction Combined(string names)
        {
            // Adding a handler to null gives that handler, so "h1" alone yields a plain single
            // handler. Split returns at least one part, so all is set at the end.
            MyAction? all = null;
            foreach (string name in names.Split('+')) all += Handlers[name];
            return all!;
        }

        /// <summary>
        /// Empties the list after reading, so the next result covers just the runs since this call;
        /// no runs give an empty string.
        /// </summary>
        public string TakeRuns()
        {
            string runs = string.Join(" ", Runs);
            Runs.Clear();
            return runs;
        }
    }

    [Fact]
    public void Calling_an_event_with_nothing_registered_does_nothing()
    {
        using var t = new TestEngine();
        // handlers under other types and variants, which none of the calls below may reach
        var ran = new List<string>();
        EventSystem.AddEvent(CEventType.LOADING_PROGRESS, () => ran.Add("none"));
        EventSystem<int>.AddEvent(CEventType.LOADING_PROGRESS, _ => ran.Add("int"));
        EventSystem<string>.AddEvent(CEventType.STARTGAME, _ => ran.Add("string"));

        // STARTGAME has a handler in the string variant, LOADING_PROGRESS in the no-argument and
        // int variants, so these four calls all miss: a hit needs both the event type and the
        // argument types to match.
        EventSystem.CallEvent(CEventType.STARTGAME);
        EventSystem<int>.CallEvent(CEventType.STARTGAME, 1);
        EventSystem<int, string>.CallEvent(CEventType.NONE, 1, "a");
        EventSystem<int, string, bool>.CallEvent(CEventType.LOADING_PROGRESS, 1, "a", true);
        // removing from a type without an entry is no failure either, and leaves the type usable
        EventSystem.RemoveEvent(CEventType.STARTGAME, () => ran.Add("removed"));
        EventSystem.CallEvent(CEventType.STARTGAME);
        Assert.Empty(ran);

        EventSystem.AddEvent(CEventType.STARTGAME, () => ran.Add("added later"));
        EventSystem.CallEvent(CEventType.STARTGAME);
        Assert.Equal(["added later"], ran);
        Assert.Empty(t.Lines);
    }

    /// <summary>
    /// The columns are the handlers in order of registration, what is removed, and the order left.
    /// A single handler loses its last occurrence: h1 h2 h1 minus h1 is h1 h2. A combined one is
    /// matched as an unbroken sequence, again the last: h1 h2 h3 h1 h2 minus h1+h2 leaves h1 h2 h3,
    /// while h1+h3 matches nothing in h1 h2 h3 because h2 stands between.
    /// </summary>
    [Theory]
    [InlineData("h1 h2 h1", "h1", "h1 h2")]
    [InlineData("h2 h1 h1", "h1", "h2 h1")]
    [InlineData("h1 h2 h1 h2", "h2", "h1 h2 h1")]
    [InlineData("h1 h2", "h3", "h1 h2")]
    [InlineData("h1", "h1", "")]
    [InlineData("h1 h2 h3 h1 h2", "h1+h2", "h1 h2 h3")]
    [InlineData("h1 h2 h3", "h1+h3", "h1 h2 h3")]
    [InlineData("h1 h2 h3", "h2+h3", "h1")]
    public void Remove_takes_out_the_last_registration(string registered, string removed, string remaining)
    {
        using var t = new TestEngine();
        var h = new Named("h1", "h2", "h3");
        foreach (string name in registered.Split(' ')) EventSystem.AddEvent(CEventType.STARTGAME, h[name]);

        EventSystem.CallEvent(CEventType.STARTGAME);
        Assert.Equal(registered, h.TakeRuns());

        // For two names Combined builds a new delegate here; the match goes by the entries in it,
        // not by the instance.
        EventSystem.RemoveEvent(CEventType.STARTGAME, h.Combined(removed));
        EventSystem.CallEvent(CEventType.STARTGAME);
        Assert.Equal(remaining, h.TakeRuns());
    }

    [Fact]
    public void Add_remove_call_runs_nothing_and_a_later_add_works()
    {
        using var t = new TestEngine();
        var h = new Named("h1", "h2");
        EventSystem.AddEvent(CEventType.STARTGAME, h["h1"]);
        EventSystem.RemoveEvent(CEventType.STARTGAME, h["h1"]);
        EventSystem.CallEvent(CEventType.STARTGAME);
        Assert.Equal("", h.TakeRuns());

        // removing again from the emptied entry changes nothing
        EventSystem.RemoveEvent(CEventType.STARTGAME, h["h1"]);
        // A different handler than before, so that an h1 still left behind would show in the
        // result.
        EventSystem.AddEvent(CEventType.STARTGAME, h["h2"]);
        EventSystem.CallEvent(CEventType.STARTGAME);
        Assert.Equal("h2", h.TakeRuns());
    }

    [Fact]
    public void Adding_no_handler_keeps_the_entry_usable()
    {
        using var t = new TestEngine();
        var h = new Named("h1");
        // null for a type that has no handlers yet; the call after it must cope with an entry that
        // holds nothing to run.
        EventSystem.AddEvent(CEventType.STARTGAME, null);
        EventSystem.CallEvent(CEventType.STARTGAME);
        EventSystem.AddEvent(CEventType.STARTGAME, h["h1"]);
        EventSystem.AddEvent(CEventType.STARTGAME, null);
        EventSystem.CallEvent(CEventType.STARTGAME);
        Assert.Equal("h1", h.TakeRuns());
    }

    [Fact]
    public void Event_types_keep_their_own_handlers()
    {
        using var t = new TestEngine();
        var h = new Named("start", "progress");
        EventSystem.AddEvent(CEventType.STARTGAME, h["start"]);
        EventSystem.AddEvent(CEventType.LOADING_PROGRESS, h["progress"]);
        EventSystem.CallEvent(CEventType.LOADING_PROGRESS);
        // NONE has no handlers here, so this call must not reach those of another type.
        EventSystem.CallEvent(CEventType.NONE);
        Assert.Equal("progress", h.TakeRuns());
    }

    [Fact]
    public void Each_variant_and_argument_type_keeps_its_own_table()
    {
        using var t = new TestEngine();
        var runs = new List<string>();
        // All four handlers share the event type STARTGAME, so just the variant and its argument
        // types can tell them apart.
        EventSystem.AddEvent(CEventType.STARTGAME, () => runs.Add("none"));
        EventSystem<int>.AddEvent(CEventType.STARTGAME, i => runs.Add("int:" + i));
        EventSystem<string>.AddEvent(CEventType.STARTGAME, s => runs.Add("string:" + s));
        EventSystem<int, int>.AddEvent(CEventType.STARTGAME, (a, b) => runs.Add($"int,int:{a},{b}"));

        EventSystem<int>.CallEvent(CEventType.STARTGAME, 7);
        Assert.Equal(["int:7"], runs);
        runs.Clear();

        EventSystem<string>.CallEvent(CEventType.STARTGAME, "x");
        Assert.Equal(["string:x"], runs);
        runs.Clear();

        EventSystem.CallEvent(CEventType.STARTGAME);
        Assert.Equal(["none"], runs);
        runs.Clear();

        EventSystem<int, int>.CallEvent(CEventType.STARTGAME, 1, 2);
        Assert.Equal(["int,int:1,2"], runs);
    }

    [Fact]
    public void Two_and_three_argument_variants_pass_their_arguments_in_order()
    {
        using var t = new TestEngine();
        var runs = new List<string>();
        // Two handlers under one type show that both get the same arguments, in order of
        // registration.
        EventSystem<string, int>.AddEvent(CEventType.LOADING_PROGRESS, (s, i) => runs.Add($"a {s} {i}"));
        EventSystem<string, int>.AddEvent(CEventType.LOADING_PROGRESS, (s, i) => runs.Add($"b {s} {i}"));
        EventSystem<int, string, bool>.AddEvent(CEventType.STARTGAME, (i, s, b) => runs.Add($"c {i} {s} {b}"));

        EventSystem<string, int>.CallEvent(CEventType.LOADING_PROGRESS, "x", 3);
        EventSystem<int, string, bool>.CallEvent(CEventType.STARTGAME, 5, "y", true);
        Assert.Equal(["a x 3", "b x 3", "c 5 y True"], runs);

        var two = new MyAction<string, int>((s, i) => runs.Add("removed"));
        EventSystem<string, int>.AddEvent(CEventType.STARTGAME, two);
        EventSystem<string, int>.RemoveEvent(CEventType.STARTGAME, two);
        EventSystem<string, int>.CallEvent(CEventType.STARTGAME, "z", 0);
        Assert.DoesNotContain("removed", runs);
    }

    [Fact]
    public void Registrations_made_during_a_call_take_effect_from_the_next_call()
    {
        using var t = new TestEngine();
        var h = new Named("late", "gone");
        // Lets the handler change the registrations in its first run alone; without it every later
        // call would add another "late".
        bool added = false;
        MyAction first = () =>
        {
            h.Runs.Add("first");
            if (added) return;
            added = true;
            EventSystem.AddEvent(CEventType.STARTGAME, h["late"]);
            EventSystem.RemoveEvent(CEventType.STARTGAME, h["gone"]);
        };
        // first has to be registered before gone: it then removes gone while gone's turn is still
        // to come.
        EventSystem.AddEvent(CEventType.STARTGAME, first);
        EventSystem.AddEvent(CEventType.STARTGAME, h["gone"]);

        EventSystem.CallEvent(CEventType.STARTGAME);
        // The running call keeps the handlers it started with: the removed gone still runs and the
        // added late does not.
        Assert.Equal("first gone", h.TakeRuns());

        EventSystem.CallEvent(CEventType.STARTGAME);
        Assert.Equal("first late", h.TakeRuns());
    }

    [Fact]
    public void A_failing_handler_stops_the_call_and_reaches_the_caller()
    {
        using var t = new TestEngine();
        var runs = new List<string>();
        int calls = 0;
        EventSystem<int>.AddEvent(CEventType.LOADING_PROGRESS, p => runs.Add("before " + p));
        EventSystem<int>.AddEvent(CEventType.LOADING_PROGRESS, p =>
        {
            // Fails in the first call alone, so the second call can show that this handler is
            // still registered.
            if (++calls == 1) throw new InvalidOperationException("listener broke");
            runs.Add("flaky " + p);
        });
        EventSystem<int>.AddEvent(CEventType.LOADING_PROGRESS, p => runs.Add("after " + p));

        // Assert.Throws wants exactly this type, so an exception wrapped on its way out would fail
        // the test.
        var e = Assert.Throws<InvalidOperationException>(() => EventSystem<int>.CallEvent(CEventType.LOADING_PROGRESS, 1));
        Assert.Equal("listener broke", e.Message);
        Assert.Equal(["before 1"], runs);

        // the registrations stay as they were
        EventSystem<int>.CallEvent(CEventType.LOADING_PROGRESS, 2);
        Assert.Equal(["before 1", "before 2", "flaky 2", "after 2"], runs);
    }

    [Fact]
    public void Clear_drops_the_registrations_of_that_variant_only_and_use_afterwards_starts_empty()
    {
        using var t = new TestEngine();
        var runs = new List<string>();
        // Two event types in the int variant, since Clear has to drop both; the string and
        // no-argument variants also use STARTGAME and must survive.
        EventSystem<int>.AddEvent(CEventType.STARTGAME, i => runs.Add("int old"));
        EventSystem<int>.AddEvent(CEventType.LOADING_PROGRESS, i => runs.Add("int progress"));
        EventSystem<string>.AddEvent(CEventType.STARTGAME, s => runs.Add("string"));
        EventSystem.AddEvent(CEventType.STARTGAME, () => runs.Add("none"));

        EventSystem<int>.Clear();
        EventSystem<int>.CallEvent(CEventType.STARTGAME, 1);
        EventSystem<int>.CallEvent(CEventType.LOADING_PROGRESS, 1);
        Assert.Empty(runs);

        EventSystem<int>.Clear(); // a second clear finds nothing to do
        EventSystem<int>.RemoveEvent(CEventType.STARTGAME, i => { });
        EventSystem<int>.AddEvent(CEventType.STARTGAME, i => runs.Add("int new"));
        EventSystem<int>.CallEvent(CEventType.STARTGAME, 1);
        EventSystem<string>.CallEvent(CEventType.STARTGAME, "s");
        EventSystem.CallEvent(CEventType.STARTGAME);
        Assert.Equal(["int new", "string", "none"], runs);
    }

    // handlers of a wider argument type, made as such and passed where the narrower one is asked for; each read of
    // a method group is a new delegate, equal to the others
    private sealed class Wide(List<string> runs)
    {
        /// <summary>
        /// The arguments are ignored and all three methods write the same "w", so one expected
        /// sequence serves for every arity.
        /// </summary>
        public void One(object a) => runs.Add("w");
        public void Two(object a, object b) => runs.Add("w");
        public void Three(object a, object b, object c) => runs.Add("w");
    }

    // one arity of the bus driven by handler names: "w" is the wide handler, the others exact ones
    private sealed record Bus(Action<string> Add, Action<string> Remove, Action Call);

    /// <summary>
    /// Wraps the variant with the given number of arguments so that one test body can drive it by
    /// name; an arity other than 1 or 2 gets the three-argument variant. Delegate variance works
    /// for reference types alone, so the arguments are string, Uri and Version, which a handler of
    /// object can take.
    /// </summary>
    private static Bus BusOf(int arity, List<string> runs)
    {
        var wide = new Wide(runs);
        var one = new Dictionary<string, MyAction<string>>();
        var two = new Dictionary<string, MyAction<string, Uri>>();
        var three = new Dictionary<string, MyAction<string, Uri, Version>>();
        foreach (string name in new[] { "h1", "h2" })
        {
            one[name] = a => runs.Add(name);
            two[name] = (a, b) => runs.Add(name);
            three[name] = (a, b, c) => runs.Add(name);
        }
        const CEventType type = CEventType.STARTGAME;
        // The cast fixes the delegate's run-time type as MyAction of object, and passing it as the
        // narrower type keeps that. Delegate.Combine refuses delegates of different run-time
        // types, so a list that mixes w with h1 is the case under test. Without the cast the
        // method group would become an exact handler and the case would be lost.
        return arity switch
        {
            1 => new Bus(
                n => EventSystem<string>.AddEvent(type, n == "w" ? (MyAction<object>)wide.One : one[n]),
                n => EventSystem<string>.RemoveEvent(type, n == "w" ? (MyAction<object>)wide.One : one[n]),
                () => EventSystem<string>.CallEvent(type, "a")),
            2 => new Bus(
                n => EventSystem<string, Uri>.AddEvent(type, n == "w" ? (MyAction<object, object>)wide.Two : two[n]),
                n => EventSystem<string, Uri>.RemoveEvent(type, n == "w" ? (MyAction<object, object>)wide.Two : two[n]),
                () => EventSystem<string, Uri>.CallEvent(type, "a", new Uri("file:///b"))),
            _ => new Bus(
                n => EventSystem<string, Uri, Version>.AddEvent(type, n == "w" ? (MyAction<object, object, object>)wide.Three : three[n]),
                n => EventSystem<string, Uri, Version>.RemoveEvent(type, n == "w" ? (MyAction<object, object, object>)wide.Three : three[n]),
                () => EventSystem<string, Uri, Version>.CallEvent(type, "a", new Uri("file:///b"), new Version(1, 2))),
        };
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_handler_of_a_wider_argument_type_is_combined_and_removed_like_any_other(int arity)
    {
        using var t = new TestEngine();
        var runs = new List<string>();
        Bus bus = BusOf(arity, runs);
        string Run()
        {
            runs.Clear();
            bus.Call();
            return string.Join(" ", runs);
        }

        // the wide handler first, so the entry starts out as one of the wider type
        foreach (string name in new[] { "w", "h1", "w", "h2" }) bus.Add(name);
        Assert.Equal("w h1 w h2", Run());

        // Two w are registered and the later one goes, so h1 now comes straight before h2.
        bus.Remove("w");
        Assert.Equal("w h1 h2", Run());
        bus.Remove("h1");
        Assert.Equal("w h2", Run());
        bus.Remove("w");
        Assert.Equal("h2", Run());
        bus.Remove("w"); // no longer there: nothing changes
        Assert.Equal("h2", Run());
        // Added again, w goes to the end, now behind an exact handler.
        bus.Add("w");
        Assert.Equal("h2 w", Run());
    }

    [Fact]
    public void A_wide_handler_list_and_a_compiled_wide_handler_are_taken_entry_by_entry()
    {
        using var t = new TestEngine();
        var runs = new List<string>();
        MyAction<object> first = o => runs.Add("first " + o);
        MyAction<object> second = o => runs.Add("second " + o);
        ParameterExpression arg = Expression.Parameter(typeof(object));
        // Builds o => runs.Add(o.ToString()) at run time, so its method comes from the expression
        // compiler and not from a class. It writes the bare argument: "x" for a call with "x".
        MyAction<object> compiled = Expression.Lambda<MyAction<object>>(
            Expression.Call(Expression.Constant(runs), typeof(List<string>).GetMethod(nameof(List<string>.Add))!,
                Expression.Call(arg, typeof(object).GetMethod(nameof(ToString))!)), arg).Compile();
        MyAction<string> exact = s => runs.Add("exact " + s);

        // The exact handler comes first here, so wide handlers join an entry that began with the
        // exact type, the reverse of the test above.
        EventSystem<string>.AddEvent(CEventType.LOADING_PROGRESS, exact);
        EventSystem<string>.AddEvent(CEventType.LOADING_PROGRESS, first + second);
        EventSystem<string>.AddEvent(CEventType.LOADING_PROGRESS, compiled);
        EventSystem<string>.CallEvent(CEventType.LOADING_PROGRESS, "x");
        Assert.Equal(["exact x", "first x", "second x", "x"], runs);

        runs.Clear();
        EventSystem<string>.RemoveEvent(CEventType.LOADING_PROGRESS, compiled);
        // A new delegate, equal to the one added because it holds equal entries in the same order.
        EventSystem<string>.RemoveEvent(CEventType.LOADING_PROGRESS, first + second);
        EventSystem<string>.CallEvent(CEventType.LOADING_PROGRESS, "y");
        Assert.Equal(["exact y"], runs);
    }

    [Fact]
    public void Registrations_belong_to_one_engine()
    {
        var runs = new List<string>();
        // The using ends with this one statement, so the first engine is disposed before the
        // second is made.
        using (var first = new TestEngine())
            EventSystem.AddEvent(CEventType.STARTGAME, () => runs.Add("first"));
        using var second = new TestEngine();
        EventSystem.CallEvent(CEventType.STARTGAME);
        Assert.Empty(runs);
    }
}
