/*
 * Checks GameManager, the root object that on its first run finds the ManagerBase classes of the
 * Kordu-Business module, creates and initialises them, and then updates them each frame unless
 * paused. The probe managers write their constructor and lifecycle calls to the shared Journal,
 * whose entries are compared as one string. A test sets the module's table, reads
 * GameManager.Instance, which makes the root, and then steps the engine; Started does this in that
 * order for tests that begin with a running game. Failures inside a frame are collected in
 * t.Errors.
 */
using Kordu.Basic.Tests.Support;

namespace Kordu.Basic.Tests.Core;

public sealed class GameManagerTests
{
    /// <summary>
    /// Start of the log line that discovery writes; the number of managers made follows it
    /// directly, so two managers give this text plus "2".
    /// </summary>
    private const string CountLine = "通过反射获取程序集中全体继承ManagerBase类对象创建实例缓存个数:";

    /// <summary>
    /// Its constructor is private, as discovery needs a non-public one; the entry it writes shows
    /// when an instance is made.
    /// </summary>
    public sealed class ManagerA : ManagerBase
    {
        private ManagerA() => Journal.Add("A.new");
        protected override void InitData() => Journal.Add("A.Init");
        protected override void UpdateData() => Journal.Add("A.Update");
        protected override void ClearData() => Journal.Add("A.Clear");
    }

    public sealed class ManagerB : ManagerBase
    {
        private ManagerB() => Journal.Add("B.new");
        protected override void InitData() => Journal.Add("B.Init");
        protected override void UpdateData() => Journal.Add("B.Update");
        protected override void ClearData() => Journal.Add("B.Clear");
    }

    // a protected constructor is non-public too
    public class ManagerC : ManagerBase
    {
        protected ManagerC() => Journal.Add("C.new");
        protected override void InitData() => Journal.Add("C.Init");
        protected override void UpdateData() { }
        protected override void ClearData() { }
    }

    // discovery never creates this one: it is not in the module's table
    public sealed class Undiscovered : ManagerBase
    {
        private Undiscovered() { }
        protected override void InitData() { }
        protected override void UpdateData() { }
        protected override void ClearData() { }
    }

    /// <summary>
    /// A manager class without a non-public constructor, which makes discovery fail; PublicOnly.new
    /// must not appear in the journal.
    /// </summary>
    public sealed class PublicOnly : ManagerBase
    {
        public PublicOnly() => Journal.Add("PublicOnly.new");
        protected override void InitData() => Journal.Add("PublicOnly.Init");
        protected override void UpdateData() { }
        protected override void ClearData() { }
    }

    /// <summary>
    /// Has a private constructor like the managers but not their base class; had discovery created
    /// it, NotAManager.new would stand in the journal.
    /// </summary>
    public sealed class NotAManager
    {
        private NotAManager() => Journal.Add("NotAManager.new");
    }

    // a GameManager in a scene, next to something else, as a scene file would place it
    private static GameManager Place(string name, bool active = true)
    {
        var obj = new SceneObject(name);
        // Switched off before the component is added, so the GameManager is at no time active.
        if (!active) obj.SetActive(false);
        return obj.Add<GameManager>();
    }

    private static string Entries() => string.Join(" ", Journal.Entries);

    /// <summary>
    /// Returns an engine whose game has done its first run; the caller disposes it. The module's
    /// table must be set before the step, because discovery reads it then. That step also gives the
    /// managers their first update, so tests that look at later entries clear the Journal first.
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
    public void Instance_makes_one_kept_root_object_and_destroys_the_active_copies_placed_in_the_scene()
    {
        using var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business");
        GameManager first = Place("Placed1");
        GameManager second = Place("Placed2");
        GameManager hidden = Place("Hidden", active: false);

        // The copies are placed before this first read, which destroys the two active ones at
        // once, with no step in between.
        GameManager gm = GameManager.Instance;

        Assert.Equal("GameManager", gm.SceneObject.Name);
        Assert.True(gm.SceneObject.KeptAcrossScenes);
        Assert.False(EngineObject.IsLive(first.SceneObject));
        Assert.False(EngineObject.IsLive(second.SceneObject));
        Assert.True(EngineObject.IsLive(hidden), "only active copies are looked for");
        Assert.Same(gm, GameManager.Instance);
        // The hidden copy is still live and yet there is one result, so FindAll leaves inactive
        // copies out.
        Assert.Single(t.Engine.Graph.FindAll<GameManager>());

        t.Step(0.5f, 3);
        Assert.Same(gm, GameManager.Instance);
        Assert.True(EngineObject.IsLive(gm));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_game_manager_of_a_later_scene_destroys_itself_at_its_first_run()
    {
        using var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business", typeof(ManagerA));
        GameManager? other = null;
        t.Engine.Scenes.Add("02-Menu", e => other = Place("SceneCopy"));
        GameManager gm = GameManager.Instance;
        t.Step();

        t.Engine.Scenes.Load("02-Menu");
        t.Step(); // the switch builds the scene at the end of this frame
        Assert.NotNull(other);
        // The copy is still live after the frame that built it, as its first run comes with the
        // next one.
        Assert.True(EngineObject.IsLive(other));
        t.Step(); // the copy's first run
        Assert.False(EngineObject.IsLive(other!.SceneObject));
        Assert.Same(gm, GameManager.Instance);
        Assert.True(EngineObject.IsLive(gm));
        t.Step();
        // the copy ran no discovery of its own: managers were made and initialised once
        Assert.Single(Journal.Entries, "A.new");
        Assert.Single(Journal.Entries, "A.Init");
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_first_run_switches_log_output_off_discovers_the_managers_and_initialises_them_in_order()
    {
        using var t = new TestEngine();
        // A sink that drops the text, so the log can be switched on without writing anywhere.
        t.Engine.Log.Output = _ => { };
        t.Engine.Log.OutputEnabled = true;
        t.Engine.Modules.Override("Kordu-Business", typeof(ManagerA), typeof(ManagerB));
        GameManager gm = GameManager.Instance;
        Assert.True(t.Engine.Log.OutputEnabled, "nothing happens before the first run");
        Assert.Empty(Journal.Entries);

        t.Step();
        Assert.False(t.Engine.Log.OutputEnabled);
        Assert.Contains(t.Lines, l => l.Level == LogLevel.Info && l.Text == CountLine + "2");
        // Both constructors come before either Init, and the first update falls in the same frame.
        Assert.Equal("A.new B.new A.Init B.Init A.Update B.Update", Entries());

        t.Step(1f / 60f, 2);
        Assert.Equal("A.new B.new A.Init B.Init A.Update B.Update A.Update B.Update A.Update B.Update", Entries());
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Each row holds the module's table, the expected journal and the number logged. The first
    /// lists B before A to show that the order comes from the table, not from the names.
    /// </summary>
    public static TheoryData<Type[], string, int> Modules => new()
    {
        { [typeof(ManagerB), typeof(ManagerA)], "B.new A.new B.Init A.Init", 2 },
        // the base itself, a plain class and a repeat are no new managers
        { [typeof(ManagerBase), typeof(NotAManager), typeof(ManagerA), typeof(ManagerA), typeof(ManagerB)], "A.new B.new A.Init B.Init", 2 },
        { [typeof(ManagerC)], "C.new C.Init", 1 },
        { [typeof(NotAManager)], "", 0 },
        { [], "", 0 },
    };

    [Theory]
    [MemberData(nameof(Modules))]
    public void Discovery_creates_one_manager_per_class_in_module_order(Type[] module, string expected, int count)
    {
        using var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business", module);
        GameManager gm = GameManager.Instance;
        // Pausing before the first run keeps update entries out of the journal, while discovery
        // and initialisation still take place.
        gm.PauseGame();
        t.Step(0.5f, 3);
        Assert.Equal(expected, Entries());
        // Three frames passed but the count was logged once, so discovery ran once.
        Assert.Single(t.Lines, l => l.Text.StartsWith(CountLine, StringComparison.Ordinal));
        Assert.Contains(t.Lines, l => l.Text == CountLine + count);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void GetManager_returns_the_discovered_manager_and_fails_for_any_other_class()
    {
        using var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business", typeof(ManagerA), typeof(ManagerB));
        GameManager gm = GameManager.Instance;

        // before the first run nothing is registered
        Assert.Equal("GetManager() is error!", Record.Exception(() => gm.GetManager<ManagerA>())?.Message);

        t.Step();
        ManagerA a = gm.GetManager<ManagerA>();
        Assert.Same(a, gm.GetManager<ManagerA>());
        Assert.IsType<ManagerB>(gm.GetManager<ManagerB>());
        Assert.Equal("GetManager() is error!", Record.Exception(() => gm.GetManager<Undiscovered>())?.Message);
        // The lookup goes by the exact class: ManagerBase fails although two classes derived from
        // it are registered.
        Assert.Equal("GetManager() is error!", Record.Exception(() => gm.GetManager<ManagerBase>())?.Message);
    }

    [Fact]
    public void An_empty_module_registers_nothing()
    {
        using var t = Started();
        Assert.Contains(t.Lines, l => l.Text == CountLine + "0");
        Exception? e = Record.Exception(() => GameManager.Instance.GetManager<ManagerA>());
        Assert.Equal("GetManager() is error!", e?.Message);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_manager_with_only_a_public_constructor_makes_discovery_fail_before_OnInit()
    {
        using var t = new TestEngine();
        t.Engine.Modules.Override("Kordu-Business", typeof(ManagerA), typeof(PublicOnly), typeof(ManagerB));
        GameManager gm = GameManager.Instance;
        bool initRaised = false;
        gm.OnInit += () => initRaised = true;

        // Step does not throw here; the exception from the frame is found in t.Errors.
        t.Step();
        // the failure names the class, not a null constructor somewhere inside discovery
        MissingMethodException e = Assert.IsType<MissingMethodException>(Assert.Single(t.Errors));
        Assert.Contains(typeof(PublicOnly).FullName!, e.Message, StringComparison.Ordinal);
        Assert.False(initRaised);
        // ManagerA stands before the failing class and is still not initialised, because
        // initialisation waits until the whole table is through.
        Assert.DoesNotContain("A.Init", Journal.Entries);
        Assert.DoesNotContain("PublicOnly.new", Journal.Entries);
        Assert.DoesNotContain("B.new", Journal.Entries);
        // The count is logged after the managers are made, so the failure leaves it out.
        Assert.DoesNotContain(t.Lines, l => l.Text.StartsWith(CountLine, StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_stops_the_update_from_the_next_tick_and_one_resume_undoes_any_number_of_pauses()
    {
        using var t = Started(typeof(ManagerA), typeof(ManagerB));
        GameManager gm = GameManager.Instance;
        // Drops the entries of the first run made in Started, including one update.
        Journal.Entries.Clear();

        gm.PauseGame();
        // The second pause leaves nothing more to undo: pausing sets a state and does not count.
        gm.PauseGame();
        t.Step(1f, 3);
        Assert.Empty(Journal.Entries);

        gm.ResumeGame();
        t.Step();
        Assert.Equal("A.Update B.Update", Entries());
    }

    [Fact]
    public void Clear_pauses_then_raises_OnClear_once_and_stays_paused_until_resumed()
    {
        using var t = Started(typeof(ManagerA), typeof(ManagerB));
        GameManager gm = GameManager.Instance;
        Journal.Entries.Clear();

        gm.Clear();
        // The clear handlers run inside the call, before any step, in the order of the managers.
        Assert.Equal("A.Clear B.Clear", Entries());
        Journal.Entries.Clear();
        t.Step(1f, 3);
        Assert.Empty(Journal.Entries);

        gm.ResumeGame();
        t.Step();
        Assert.Equal("A.Update B.Update", Entries());
    }

    [Fact]
    public void Clear_pauses_before_its_handlers_run()
    {
        using var t = Started(typeof(ManagerA));
        GameManager gm = GameManager.Instance;
        // a handler that resumes must win over the pause, which came first
        gm.OnClear += gm.ResumeGame;
        gm.Clear();
        Journal.Entries.Clear();
        t.Step();
        Assert.Equal("A.Update", Entries());
    }

    [Fact]
    public void A_failing_update_handler_keeps_the_later_handlers_from_ever_running()
    {
        using var t = Started(typeof(ManagerA));
        GameManager gm = GameManager.Instance;
        var runs = new List<string>();
        // Added after the first run, so these handlers stand behind the managers' own update,
        // which still runs in all three frames. The failure ends the round for that frame, but the
        // handler stays registered, hence three errors from three frames.
        gm.OnUpdate += () => throw new InvalidOperationException("update broke");
        gm.OnUpdate += () => runs.Add("later");
        Journal.Entries.Clear();

        t.Step(1f / 60f, 3);
        Assert.Equal("A.Update A.Update A.Update", Entries());
        Assert.Empty(runs);
        Assert.Equal(3, t.Errors.Count);
        Assert.All(t.Errors, e => Assert.Equal("update broke", e.Message));
    }

    [Fact]
    public void Removed_update_handlers_no_longer_run()
    {
        using var t = Started();
        GameManager gm = GameManager.Instance;
        int runs = 0;
        Action h = () => runs++;
        gm.OnUpdate += h;
        t.Step();
        gm.OnUpdate -= h;
        t.Step();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void ExitGame_asks_the_application_to_quit()
    {
        using var t = Started();
        Assert.False(t.Engine.App.QuitRequested);
        GameManager.Instance.ExitGame();
        Assert.True(t.Engine.App.QuitRequested);
    }

    [Fact]
    public void IsAlive_follows_the_root_object()
    {
        // try and finally instead of using, because the last check has to come after the engine is
        // disposed.
        var t = new TestEngine();
        try
        {
            t.Engine.Modules.Override("Kordu-Business");
            // Reading IsAlive makes no root object, unlike reading Instance.
            Assert.False(GameManager.IsAlive);
            GameManager gm = GameManager.Instance;
            Assert.True(GameManager.IsAlive);

            // Destruction counts at once: no step lies between it and the check.
            gm.SceneObject.Destroy();
            Assert.False(GameManager.IsAlive);

            // a destroyed root object counts as none: the next read makes a new one
            GameManager again = GameManager.Instance;
            Assert.NotSame(gm, again);
            Assert.True(GameManager.IsAlive);
        }
        finally
        {
            t.Dispose();
        }
        Assert.False(GameManager.IsAlive);
    }

    [Fact]
    public void A_root_object_made_after_the_first_was_destroyed_has_managers_of_its_own()
    {
        using var t = Started(typeof(ManagerA), typeof(ManagerB));
        GameManager first = GameManager.Instance;
        first.SceneObject.Destroy();
        // A frame passes without reading Instance, so the old root is gone before the new one is
        // made.
        t.Step();
        Journal.Entries.Clear();

        GameManager second = GameManager.Instance;
        // Two steps give two update pairs; if the old managers were still updated, there would be
        // more.
        t.Step();
        t.Step();

        // its first run discovers and initialises the managers anew; only they are updated, on the new root
        Assert.Equal("A.new B.new A.Init B.Init A.Update B.Update A.Update B.Update", Entries());
        Assert.NotNull(second.GetManager<ManagerA>());
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Each_engine_has_its_own_root_object()
    {
        GameManager first;
        using (var a = new TestEngine())
        {
            a.Engine.Modules.Override("Kordu-Business");
            first = GameManager.Instance;
        }
        using var b = new TestEngine();
        b.Engine.Modules.Override("Kordu-Business");
        // The first engine's root must not count here, before Instance is read in this one.
        Assert.False(GameManager.IsAlive);
        Assert.NotSame(first, GameManager.Instance);
        Assert.True(GameManager.IsAlive);
    }
}
