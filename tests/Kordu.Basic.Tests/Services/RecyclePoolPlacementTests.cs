/*
 * Checks two sides of the object pool: which returned objects it keeps and in what order it hands
 * them out, and how an object is placed when it is handed out under another parent. NewEngine
 * writes the pool's settings and a small template into the content; Get then draws from the pool,
 * RecycleObjToPool gives back, and a later Get returns the same object. The position passed to Get
 * is a place in the world, and the object's world scale must survive the change of parent.
 */
using System.Numerics;
using RecycleObj = Kordu.Basic.RecyclePoolSystem.RecycleObj;

namespace Kordu.Basic.Tests.Services;

/// <summary>Pools with no room reserved, and objects handed out again under parents of other scales.</summary>
public sealed class RecyclePoolPlacementTests
{
    private const string Tile = "Fixture/Tile";

    private static TestEngine NewEngine(int cacheMaxCount = 4, string tileScale = "1,1,1")
    {
        var t = new TestEngine();
        t.WriteContent("Texts/RecycleObjDataFile.xml",
            "<RecycleObjDataFile><RecycleObjArray>"
            + $"<RecycleObjData PrefabPath=\"{Tile}\" LiveTime=\"10\" CacheMaxCount=\"{cacheMaxCount}\"/>"
            + "</RecycleObjArray></RecycleObjDataFile>");
        // Top sits one unit above the root, so its offset in the world shows the scale that
        // children inherit.
        t.WriteContent("Fixture/Tile.tpl", $"<Object name=\"Tile\"><Node scale=\"{tileScale}\"/><Object name=\"Top\"><Node position=\"0,1,0\"/></Object></Object>");
        return t;
    }

    private static RecycleObj Get(Node? parent, Vector3 at) => RecyclePoolSystem.GetRecycleOjbFromPool(Tile, parent, at, Quaternion.Identity);

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void A_pool_that_reserves_no_room_is_made_and_keeps_every_object_given_back()
    {
        using var t = NewEngine(cacheMaxCount: 0);
        RecycleObj[] out3 = [Get(null, Vector3.Zero), Get(null, Vector3.One), Get(null, Vector3.UnitX)];

        foreach (RecycleObj obj in out3) Assert.True(RecyclePoolSystem.RecycleObjToPool(obj));
        RecyclePoolSystem.RecyclePool pool = RecyclePoolSystem.PoolOf(Tile)!;
        // A CacheMaxCount of 0 reserves nothing but sets no limit either, so all three are kept.
        Assert.Equal((0, 3), (pool.ActiveCount, pool.InactiveCount));

        // Last in, first out: the third object returns first, then the second. Each draw moves one
        // from inactive to active, so (0, 3) becomes (2, 1).
        Assert.Same(out3[2], Get(null, Vector3.Zero));
        Assert.Same(out3[1], Get(null, Vector3.Zero));
        Assert.Equal((2, 1), (pool.ActiveCount, pool.InactiveCount));
        Assert.Empty(t.Errors);
    }

    public static TheoryData<string, string, Vector3, Vector3?> Parents() => new()
    {
        // what, the template's own scale, the first parent's scale, the second parent's scale (none: the scene root)
        { "first under a parent of scale 1, then under one of scale 2", "1,1,1", Vector3.One, new Vector3(2, 2, 2) },
        { "from a parent of scale 4 to one of 0.5", "1,1,1", new Vector3(4, 4, 4), new Vector3(0.5f, 0.5f, 0.5f) },
        { "a scaled template under a parent scaled unevenly", "2,2,2", Vector3.One, new Vector3(2, 1, 4) },
        { "from a parent of scale 3 to the scene root", "1,1,1", new Vector3(3, 3, 3), null },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void An_object_handed_out_again_under_a_scaled_parent_keeps_its_world_scale(string what, string tileScale, Vector3 firstScale, Vector3? secondScale)
    {
        using var t = NewEngine(tileScale: tileScale);
        var first = new SceneObject("First");
        first.Node.LocalScale = firstScale;
        Node? second = null;
        if (secondScale is Vector3 scale)
        {
            second = new SceneObject("Second").Node;
            // The offset tells world from local placement: (3, 2, 1) taken as local under a parent
            // at x = 10 with scale 2 would land at (16, 4, 2).
            second.Position = new Vector3(10, 0, 0);
            second.LocalScale = scale;
        }

        RecycleObj obj = Get(first.Node, new Vector3(1, 0, 0));
        // Measured under the first parent, before the return, because this is the scale to keep.
        // Going from a parent of scale 4 to one of 0.5, the world scale is 4, so the local scale
        // must become 4 / 0.5 = 8.
        Vector3 worldScale = obj.Go.Node.LossyScale;
        Vector3 topOffset = obj.Go.Node.Find("Top")!.Position - obj.Go.Node.Position;
        RecyclePoolSystem.RecycleObjToPool(obj);

        RecycleObj again = Get(second, new Vector3(3, 2, 1));

        Assert.Same(obj, again);
        Assert.Same(second, again.Go.Node.Parent);
        AssertNear(worldScale, again.Go.Node.LossyScale, what + ", world scale");
        AssertNear(new Vector3(3, 2, 1), again.Go.Node.Position, what + ", world position");
        // the children keep their size in the world too
        AssertNear(topOffset, again.Go.Node.Find("Top")!.Position - again.Go.Node.Position, what + ", child offset");
    }

    /// <summary>
    /// Where the parent's scale is not zero, the local scale is the world scale divided by it. In
    /// the first row y is 3 / 2 = 1.5 and z is 4 / 0.5 = 8, while x keeps its own 2, which gives 2
    /// * 0 = 0 in the world.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Flattening() => new()
    {
        // what, the parent's scale, then the object's local and world scale under it (the template is 2, 3, 4)
        { "x", new Vector3(0, 2, 0.5f), new Vector3(2, 1.5f, 8), new Vector3(0, 3, 4) },
        { "y", new Vector3(4, 0, 0.5f), new Vector3(0.5f, 3, 8), new Vector3(2, 0, 4) },
        { "z", new Vector3(4, 2, 0), new Vector3(0.5f, 1.5f, 4), new Vector3(2, 3, 0) },
    };

    [Theory]
    [MemberData(nameof(Flattening))]
    public void Under_a_parent_that_flattens_an_axis_the_other_axes_keep_their_world_scale_and_none_becomes_infinite(
        string axis, Vector3 parentScale, Vector3 local, Vector3 world)
    {
        using var t = NewEngine(tileScale: "2,3,4");
        // Drawn without a parent first, so the world scale to keep is the template's own 2, 3, 4.
        RecycleObj obj = Get(null, Vector3.Zero);
        RecyclePoolSystem.RecycleObjToPool(obj);
        var flat = new SceneObject("Flat");
        flat.Node.LocalScale = parentScale;

        RecycleObj again = Get(flat.Node, new Vector3(1, 0, 1));

        Assert.Same(obj, again);
        // the flattened axis keeps the object's own scale: nothing on it could be kept in the world
        AssertNear(local, again.Go.Node.LocalScale, axis + " flattened, local scale");
        AssertNear(world, again.Go.Node.LossyScale, axis + " flattened, world scale");
    }
}
