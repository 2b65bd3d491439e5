/*
 * Exercises RecyclePoolSystem, which hands out pooled copies of templates as RecycleObj handles,
 * following the records of an XML configuration. NewEngine writes that configuration and two
 * templates before the first pool call, since the configuration is read from the engine's content.
 * A handle goes from Get to active, and back to idle either through RecycleObjToPool or when its
 * timer runs out in UpdateRecyclePools. Frame joins an engine step with that update, so tests of
 * lifetimes use it while the others mostly need no frames. PoolOf gives the tests a view of the
 * active and idle counts, and is null where no pool exists.
 */
using System.Numerics;
using RecycleObj = Kordu.Basic.RecyclePoolSystem.RecycleObj;

namespace Kordu.Basic.Tests.Services;

public sealed class RecyclePoolSystemTests
{
    private const string Tile = "Fixture/Tile";
    private const string Door = "Fixture/Door";

    /// <summary>
    /// The lifetime is text so that a test can write XML spellings such as INF, which is how XML
    /// writes positive infinity.
    /// </summary>
    private static string Record(string path, string liveTime = "10", int cacheMaxCount = 4) =>
        $"<RecycleObjData PrefabPath=\"{path}\" LiveTime=\"{liveTime}\" CacheMaxCount=\"{cacheMaxCount}\"/>";

    private static string Config(params string[] records) =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<RecycleObjDataFile>\n  <RecycleObjArray>\n    "
        + string.Join("\n    ", records) + "\n  </RecycleObjArray>\n</RecycleObjDataFile>\n";

    /// <summary>An engine with the pool configuration <paramref name="config"/> and the templates "Fixture/Tile" and "Fixture/Door".</summary>
    private static TestEngine NewEngine(string? config)
    {
        var t = new TestEngine();
        // A null configuration writes no file at all, which is how the missing-file case is set
        // up.
        if (config is not null) t.WriteContent("Texts/RecycleObjDataFile.xml", config);
        // The stored position 5,5,5 is one that no test asks for, so a copy left where its
        // template puts it cannot pass for a placed one.
        t.WriteContent("Fixture/Tile.tpl", "<Object name=\"Tile\"><Node position=\"5,5,5\"/><Object name=\"Top\"/></Object>");
        t.WriteContent("Fixture/Door.tpl", "<Object name=\"Door\"/>");
        return t;
    }

    private static RecycleObj Get(string path, Vector3 at = default, Node? parent = null) =>
        RecyclePoolSystem.GetRecycleOjbFromPool(path, parent, at, Quaternion.Identity);

    /// <summary>
    /// The step comes first because it sets the frame time that the update then takes off the
    /// timers. Swapped, each update would count the time of the frame before.
    /// </summary>
    private static void Frame(TestEngine t, float dt)
    {
        t.Step(dt);
        RecyclePoolSystem.UpdateRecyclePools();
    }

    [Fact]
    public void A_returned_object_comes_back_as_the_same_handle_re_placed_and_active()
    {
        using var t = NewEngine(Config(Record(Tile)));
        var parent = new SceneObject("Parent");
        parent.Node.Position = new Vector3(100, 0, 0);
        parent.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        RecycleObj first = Get(Tile, new Vector3(1, 2, 3));
        Assert.Equal("Tile", first.Go.Name);
        Assert.True(first.Go.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), first.Go.Node.Position);
        Assert.True(RecyclePoolSystem.RecycleObjToPool(first));
        Assert.False(first.Go.ActiveSelf);

        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        RecycleObj again = RecyclePoolSystem.GetRecycleOjbFromPool(Tile, parent.Node, new Vector3(7, 8, 9), turn);

        Assert.Same(first, again);
        Assert.Same(parent.Node, again.Go.Node.Parent);
        // A tolerance is needed here but not for the first placement: this world position is
        // worked out through a turned and moved parent, which brings rounding.
        Assert.True(Vector3.Distance(new Vector3(7, 8, 9), again.Go.Node.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, again.Go.Node.Rotation)) > 1f - 1e-5f);
        Assert.True(again.Go.ActiveInHierarchy);
        Assert.Equal(10f, again.LiveTimer);
    }

    /// <summary>
    /// Idle objects form a stack. Returned in the order 2, 0, 4, 1, 3, they must come back as 3, 1,
    /// 4, 0, 2. CacheMaxCount is 1, yet five stay idle, so the number does not cap how many are
    /// kept.
    /// </summary>
    [Fact]
    public void Objects_come_back_last_returned_first_and_a_small_cache_keeps_them_all()
    {
        using var t = NewEngine(Config(Record(Tile, cacheMaxCount: 1)));
        RecycleObj[] out5 = Enumerable.Range(0, 5).Select(_ => Get(Tile)).ToArray();
        Assert.Equal(5, out5.Select(o => o.Go).Distinct().Count());

        int[] order = [2, 0, 4, 1, 3];
        foreach (int i in order) Assert.True(RecyclePoolSystem.RecycleObjToPool(out5[i]));
        RecyclePoolSystem.RecyclePool pool = RecyclePoolSystem.PoolOf(Tile)!;
        Assert.Equal((0, 5), (pool.ActiveCount, pool.InactiveCount));

        RecycleObj[] back = Enumerable.Range(0, 5).Select(_ => Get(Tile)).ToArray();
        Assert.Equal(order.Reverse().Select(i => out5[i]), back);
        Assert.Equal((5, 0), (pool.ActiveCount, pool.InactiveCount));
    }

    /// <summary>
    /// An object goes back in the update that brings its timer to zero or below. A lifetime of 2 at
    /// 0.6 per frame leaves 1.4, 0.8, 0.2 and then -0.4, so it returns in frame 4, just as it does
    /// at 0.5. Zero and negative lifetimes last until the first update, and infinity stays infinite
    /// whatever is subtracted.
    /// </summary>
    [Theory]
    // LiveTime, frame time, frames after which the object is back (0: never on its own)
    [InlineData("0", 0.5f, 1)]
    [InlineData("2", 0.5f, 4)]
    [InlineData("2", 0.6f, 4)]
    [InlineData("-1", 0.5f, 1)]
    [InlineData("INF", 0.5f, 0)]
    public void A_lifetime_runs_out_on_scaled_frame_time(string liveTime, float dt, int backAfter)
    {
        using var t = NewEngine(Config(Record(Tile, liveTime)));
        RecycleObj obj = Get(Tile);

        // The loop runs on past the expected return to show that the object stays idle. The count
        // after it shows that it was put back once, not once per update.
        for (int frame = 1; frame <= 6; frame++)
        {
            Frame(t, dt);
            bool expectedBack = backAfter > 0 && frame >= backAfter;
            Assert.True(expectedBack == !obj.Go.ActiveSelf, $"frame {frame}: back is {!obj.Go.ActiveSelf}, expected {expectedBack}");
        }
        Assert.Equal(backAfter > 0 ? 1 : 0, RecyclePoolSystem.PoolOf(Tile)!.InactiveCount);
    }

    [Fact]
    public void With_the_time_scale_at_0_nothing_goes_back_and_idle_objects_never_expire()
    {
        using var t = NewEngine(Config(Record(Tile, "1")));
        RecycleObj running = Get(Tile), idle = Get(Tile);
        RecyclePoolSystem.RecycleObjToPool(idle);

        t.Engine.Clock.TimeScale = 0f;
        for (int i = 0; i < 100; i++) Frame(t, 0.5f);
        Assert.True(running.Go.ActiveSelf);
        // Exact equality is intended: a hundred frames of zero scaled time must take nothing off
        // the timer.
        Assert.Equal(1f, running.LiveTimer);

        t.Engine.Clock.TimeScale = 1f;
        Frame(t, 0.5f);
        Assert.Equal(0.5f, running.LiveTimer);
        Frame(t, 0.5f);
        Assert.False(running.Go.ActiveSelf);
        Assert.Equal(2, RecyclePoolSystem.PoolOf(Tile)!.InactiveCount);
        // The idle object has sat through 102 updates with a lifetime of 1 and is still live, so
        // the lifetime applies only to objects that are handed out.
        Assert.True(EngineObject.IsLive(idle.Go));
    }

    /// <summary>
    /// Object a starts one frame earlier, so its timer reaches 0 in the second frame while b and c
    /// stand at 0.5. They then expire together, which catches a walk that skips the next object
    /// after removing one: it would leave the idle count at 2.
    /// </summary>
    [Fact]
    public void Expiring_objects_all_go_back_in_one_walk_while_the_others_stay_out()
    {
        using var t = NewEngine(Config(Record(Tile, "1")));
        RecycleObj a = Get(Tile);
        Frame(t, 0.5f);
        RecycleObj b = Get(Tile), c = Get(Tile);
        Frame(t, 0.5f); // a runs out
        Assert.Equal((false, true, true), (a.Go.ActiveSelf, b.Go.ActiveSelf, c.Go.ActiveSelf));
        Frame(t, 0.5f); // b and c run out in the same walk
        Assert.Equal(3, RecyclePoolSystem.PoolOf(Tile)!.InactiveCount);
    }

    /// <summary>
    /// Values are not merged or overwritten by the later record: the pool takes both 3 and 2 from
    /// the first, and neither 9 nor 7 from the second.
    /// </summary>
    [Fact]
    public void The_first_of_two_records_with_one_path_configures_the_pool()
    {
        using var t = NewEngine(Config(Record(Tile, "3", 2), Record(Tile, "9", 7)));

        RecycleObj obj = Get(Tile);

        Assert.Equal(3f, obj.LiveTimer);
        Assert.Equal(3f, obj.Data!.LiveTime);
        Assert.Equal(2, RecyclePoolSystem.PoolOf(Tile)!.Data!.CacheMaxCount);
    }

    /// <summary>
    /// Being taken back depends on the handle being among those the pool has out, not on its path
    /// or record. A refused handle is left as it was, still active, and the final counts show that
    /// the refusals changed nothing.
    /// </summary>
    [Fact]
    public void Only_an_object_handed_out_by_the_pool_is_taken_back()
    {
        using var t = NewEngine(Config(Record(Tile), Record(Door)));
        RecycleObj obj = Get(Tile);
        RecycleObj door = Get(Door);

        Assert.True(RecyclePoolSystem.RecycleObjToPool(obj));
        // The second return of the same handle is refused. Accepting it would list the object as
        // idle twice and let two callers receive it.
        Assert.False(RecyclePoolSystem.RecycleObjToPool(obj));

        // a handle made by hand, with the pool's own record, is not the pool's
        var stranger = new RecycleObj(obj.Data!, new SceneObject("Stranger"));
        Assert.False(RecyclePoolSystem.RecycleObjToPool(stranger));
        Assert.True(stranger.Go.ActiveSelf);
        // a record of a path with no pool
        Assert.False(RecyclePoolSystem.RecycleObjToPool(new RecycleObj(new RecycleObjData { PrefabPath = "None/Here" }, new SceneObject("X"))));
        // another pool's object given to this pool directly
        Assert.False(RecyclePoolSystem.PoolOf(Tile)!.RecycleObj(door));
        Assert.True(door.Go.ActiveSelf);
        Assert.Equal((0, 1), (RecyclePoolSystem.PoolOf(Tile)!.ActiveCount, RecyclePoolSystem.PoolOf(Tile)!.InactiveCount));
    }

    [Fact]
    public void Clear_destroys_every_object_of_the_pool_and_the_next_request_builds_a_new_one()
    {
        using var t = NewEngine(Config(Record(Tile), Record(Door)));
        RecyclePoolSystem.ClearRecyclePool(Tile); // no pool yet: nothing happens
        RecycleObj active = Get(Tile), idle = Get(Tile), door = Get(Door);
        RecyclePoolSystem.RecycleObjToPool(idle);

        RecyclePoolSystem.ClearRecyclePool(Tile);

        // No frame is running, so the objects count as destroyed as soon as the clear returns,
        // without a step.
        Assert.True(active.Go.IsDestroyed && idle.Go.IsDestroyed);
        Assert.Null(active.Data);
        Assert.Null(idle.Data);
        Assert.Null(RecyclePoolSystem.PoolOf(Tile));
        // A handle from a cleared pool has no record any more, so giving it back must cope with
        // null Data and answer false.
        Assert.False(RecyclePoolSystem.RecycleObjToPool(active));
        Assert.True(EngineObject.IsLive(door.Go), "the other pool is untouched");

        // the pool let go of its template: the store forgets it, and the new pool loads the changed file
        t.WriteContent("Fixture/Tile.tpl", "<Object name=\"Tile2\"/>");
        t.Engine.Assets.ReleaseUnused();
        t.Step(frames: 2);
        RecycleObj fresh = Get(Tile);
        Assert.NotSame(active, fresh);
        Assert.NotSame(idle, fresh);
        Assert.Equal("Tile2", fresh.Go.Name);
    }

    [Fact]
    public void Clear_during_a_frame_destroys_the_objects_at_the_frame_end()
    {
        using var t = NewEngine(Config(Record(Tile)));
        RecycleObj obj = Get(Tile);
        var host = new SceneObject("Host");
        // Calls the clear from inside a running frame, as game code would. The result is checked
        // only after the step has returned, when the end of that frame has been reached.
        host.Add<FrameHook>().Frame = () => RecyclePoolSystem.ClearRecyclePool(Tile);

        t.Step();

        Assert.True(obj.Go.IsDestroyed);
        Assert.Null(RecyclePoolSystem.PoolOf(Tile));
    }

    [Fact]
    public void A_pooled_object_destroyed_from_outside_is_never_handed_out_again()
    {
        using var t = NewEngine(Config(Record(Tile, "1")));
        RecycleObj idleThenKilled = Get(Tile), keptIdle = Get(Tile), activeThenKilled = Get(Tile);
        RecyclePoolSystem.RecycleObjToPool(keptIdle);
        // Returned last, so it lies on top of the idle stack and is the first one the next request
        // meets once it is dead.
        RecyclePoolSystem.RecycleObjToPool(idleThenKilled);
        idleThenKilled.Go.Destroy();
        activeThenKilled.Go.Destroy();

        // the dead idle object is passed over; the live one under it is handed out
        Assert.Same(keptIdle, Get(Tile));
        RecycleObj made = Get(Tile);
        Assert.NotSame(idleThenKilled, made);
        Assert.True(EngineObject.IsLive(made.Go));
        Assert.True(made.Go.ActiveSelf);

        // the dead handed-out object leaves the pool at the next update; giving it back is refused
        Assert.False(RecyclePoolSystem.RecycleObjToPool(activeThenKilled));
        RecyclePoolSystem.UpdateRecyclePools();
        RecyclePoolSystem.RecyclePool pool = RecyclePoolSystem.PoolOf(Tile)!;
        // The two active ones are keptIdle and the newly made object. Both destroyed objects are
        // gone from the counts.
        Assert.Equal((2, 0), (pool.ActiveCount, pool.InactiveCount));
    }

    /// <summary>
    /// The pool outlives the scene while its objects do not, so it is left holding handles to dead
    /// objects, one active and one idle, and must not give out either.
    /// </summary>
    [Fact]
    public void Objects_of_a_scene_that_ends_die_with_it_and_the_pool_makes_new_ones()
    {
        using var t = NewEngine(Config(Record(Tile, "1")));
        t.WriteContent("Scenes/A.scene", "<Scene/>");
        t.WriteContent("Scenes/B.scene", "<Scene/>");
        t.Engine.Scenes.Add("A");
        t.Engine.Scenes.Add("B");
        t.Engine.Scenes.Load("A");
        t.Step();
        RecycleObj a = Get(Tile), b = Get(Tile);
        RecyclePoolSystem.RecycleObjToPool(b);

        t.Engine.Scenes.Load("B");
        t.Step(frames: 2);
        // Two seconds is more than the lifetime of 1, so the update meets an active object that is
        // both dead and due to expire. The last assert shows that it was not moved to the idle
        // ones.
        Frame(t, 2f);

        Assert.True(a.Go.IsDestroyed && b.Go.IsDestroyed);
        RecycleObj c = Get(Tile);
        Assert.True(EngineObject.IsLive(c.Go));
        Assert.Equal((1, 0), (RecyclePoolSystem.PoolOf(Tile)!.ActiveCount, RecyclePoolSystem.PoolOf(Tile)!.InactiveCount));
    }

    [Fact]
    public void A_path_that_no_record_names_fails_with_its_message_and_makes_no_pool()
    {
        using var t = NewEngine(Config(Record(Tile)));

        // Assert.Throws wants this exact exception type, and the whole message is compared, so its
        // wording is part of what callers may rely on.
        var e = Assert.Throws<KeyNotFoundException>(() => Get(Door));

        Assert.Equal("GetPoolOjb() is error! prefabPath=" + Door, e.Message);
        Assert.Null(RecyclePoolSystem.PoolOf(Door));
        // letter case counts
        Assert.Throws<KeyNotFoundException>(() => Get("fixture/tile"));
    }

    [Fact]
    public void A_configured_path_without_a_template_fails_each_request_naming_the_path()
    {
        using var t = NewEngine(Config(Record("Fixture/Missing")));

        // Asks twice, since the first failure leaves the pool in place, unlike a path with no
        // record. The second request must fail in the same way, and neither may leave an active
        // entry behind.
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<InvalidOperationException>(() => Get("Fixture/Missing"));
            Assert.Contains("prefabPath=Fixture/Missing", e.Message);
        }
        Assert.Equal(0, RecyclePoolSystem.PoolOf("Fixture/Missing")!.ActiveCount);
    }

    /// <summary>
    /// The bad count is reported when its pool is first asked for, not when the configuration is
    /// read, so the Door pool beside it still works and no pool is left for Tile.
    /// </summary>
    [Fact]
    public void A_negative_cache_count_fails_that_pool_only()
    {
        using var t = NewEngine(Config(Record(Tile, cacheMaxCount: -1), Record(Door)));

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Get(Tile));

        Assert.Contains("'Fixture/Tile'", e.Message);
        Assert.Contains("CacheMaxCount=-1", e.Message);
        Assert.Null(RecyclePoolSystem.PoolOf(Tile));
        Assert.Equal("Door", Get(Door).Go.Name);
    }

    /// <summary>
    /// The rows cover a missing file, a missing array, XML that is cut short, a lifetime that is no
    /// number, NaN and a wrong root element. NaN parses as a valid float, so it needs a check of
    /// its own, and its message counts records from 1.
    /// </summary>
    [Theory]
    [InlineData(null, "There is no text asset 'Texts/RecycleObjDataFile'")]
    [InlineData("<RecycleObjDataFile/>", "no <RecycleObjArray> element")]
    [InlineData("<RecycleObjDataFile><RecycleObjArray>", "line 1")]
    [InlineData("<RecycleObjDataFile><RecycleObjArray><RecycleObjData LiveTime=\"soon\"/></RecycleObjArray></RecycleObjDataFile>", "LiveTime")]
    [InlineData("<RecycleObjDataFile><RecycleObjArray><RecycleObjData PrefabPath=\"A\" LiveTime=\"NaN\"/></RecycleObjArray></RecycleObjDataFile>", "record 1 (PrefabPath=\"A\") has LiveTime=NaN")]
    [InlineData("<Pools/>", "<Pools")]
    public void A_configuration_that_cannot_be_read_fails_every_use_naming_its_path(string? config, string detail)
    {
        using var t = NewEngine(config);

        // The second use must give the same full error, not a service that seems to have started
        // with no pools.
        for (int use = 0; use < 2; use++)
        {
            var e = Assert.Throws<RecyclePoolConfigException>(() => Get(Tile));
            Assert.Equal("Texts/RecycleObjDataFile", e.ConfigPath);
            Assert.StartsWith("The recycle pools cannot start: the pool configuration 'Texts/RecycleObjDataFile' cannot be read: ", e.Message);
            Assert.Contains(detail, e.Message);
        }
        // The update reads no particular pool, yet it must fail as well, so a bad configuration
        // shows even before an object is requested.
        Assert.Throws<RecyclePoolConfigException>(RecyclePoolSystem.UpdateRecyclePools);
    }

    /// <summary>
    /// An array element that is present but empty is valid, whereas leaving the element out is an
    /// error. Updating and clearing then do nothing, and a request fails as it does for any path
    /// without a record.
    /// </summary>
    [Fact]
    public void An_empty_record_array_starts_the_service_with_no_pools()
    {
        using var t = NewEngine("<RecycleObjDataFile><RecycleObjArray/></RecycleObjDataFile>");

        RecyclePoolSystem.UpdateRecyclePools();
        RecyclePoolSystem.ClearRecyclePool(Tile);
        Assert.Throws<KeyNotFoundException>(() => Get(Tile));
    }

    [Fact]
    public void The_shipped_configuration_names_the_maze_tiles_in_order()
    {
        string file = Path.Combine(RepositoryRoot(), "content", "Texts", "RecycleObjDataFile.xml");
        // The file from the repository is copied into the test content and read back through
        // TextSystem, so it passes through the game's own reader.
        using var t = NewEngine(File.ReadAllText(file));
        RecycleObjDataFile config = TextSystem.ReadFromResourcesPath<RecycleObjDataFile>(PATHCONST.PATH_FILE_RECYCLEOBJDATA)!;

        Assert.Equal(["Level/Tile-Road", "Level/Tile-Wall", "Level/Tile-Wall2", "Level/Door-Enter", "Level/Door-Exit"],
            config.RecycleObjArray!.Select(r => r.PrefabPath));
        // With an infinite lifetime these tiles never go back by themselves; they stay out until
        // they are returned or their pool is cleared.
        Assert.All(config.RecycleObjArray!, r => Assert.True(r.CacheMaxCount > 0 && float.IsPositiveInfinity(r.LiveTime)));
    }

    /// <summary>
    /// Climbs from the folder of the running tests until a folder holds the solution file. Above
    /// the top folder Parent is null, which ends the loop, and the exception then names the
    /// starting point.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kordu.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("The repository root (with Kordu.sln) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Lets a test run code in the middle of an engine frame. With no action set, OnFrame does
    /// nothing, so the component can be added first and given its action afterwards.
    /// </summary>
    private sealed class FrameHook : Component
    {
        public Action? Frame;

        protected internal override void OnFrame() => Frame?.Invoke();
    }
}
