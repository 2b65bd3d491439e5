/*
 * Tests the generation of maze maps: the carved grid, the tiles laid on it, the guide roads
 * outside it and the refusal of bad input. MapRun writes and loads the tile templates, holds the
 * parents and result lists of one map and passes them all to the generator; it needs a living
 * TestEngine, which each test makes first. PercentDraws takes the place of the engine's random
 * source where a threshold must meet an exact draw. The expected counts share one sum: width times
 * height tiles for the grid, plus 122 outside it, made of 40 guide roads, 80 guide walls and 2
 * doors.
 */
using System.Numerics;

namespace Kordu.Basic.Tests.Level;

/// <summary>Random draws of [0, 100) answered from a script (the last answer repeats); other draws come from a seeded generator.</summary>
internal sealed class PercentDraws(int seed, params int[] percents) : IRandomSource
{
    private readonly Random m_random = new(seed);
    /// <summary>
    /// Index of the next scripted answer. It runs on past the end of the script and is clamped on
    /// reading, which is what repeats the last answer.
    /// </summary>
    private int m_next;

    /// <summary>
    /// Counts the scripted draws alone, so a test can tell how many percent decisions the generator
    /// made.
    /// </summary>
    public int PercentCount { get; private set; }

    public int Next(int minInclusive, int maxExclusive)
    {
        // Only the exact range 0 to 100 is scripted. Draws with other bounds use up no answer, so
        // they cannot shift the script.
        if (minInclusive != 0 || maxExclusive != 100) return m_random.Next(minInclusive, maxExclusive);
        PercentCount++;
        // The script needs at least one entry: with none, the clamped index would be -1 and the
        // read would throw.
        return percents[Math.Min(m_next++, percents.Length - 1)];
    }
}

/// <summary>The tiles of one generated map, by list, and the parents they went under.</summary>
internal sealed class MapRun
{
    /// <summary>
    /// The generator appends to these lists in a fixed order, grid before guide roads, and the
    /// tests pick tiles by index on that ground.
    /// </summary>
    public readonly List<Node> Walls = new(), Roads = new(), Walls2 = new(), Doors = new();
    public readonly Node WallParent, RoadParent, Wall2Parent, DoorParent;
    public readonly ObjectTemplate Wall, Road, Wall2, Enter, Exit;

    public MapRun(TestEngine t)
    {
        // The template files must be in the content folder before the loads below, which ask for
        // them by path without the extension.
        foreach (string name in new[] { "Wall", "Road", "Wall2", "Enter", "Exit" })
            t.WriteContent($"Level/{name}.tpl", $"<Object name=\"{name}\"><Node/></Object>");
        Wall = Load(t, "Wall");
        Road = Load(t, "Road");
        Wall2 = Load(t, "Wall2");
        Enter = Load(t, "Enter");
        Exit = Load(t, "Exit");
        WallParent = new SceneObject("Walls").Node;
        RoadParent = new SceneObject("Roads").Node;
        Wall2Parent = new SceneObject("Walls2").Node;
        DoorParent = new SceneObject("Doors").Node;
    }

    private static ObjectTemplate Load(TestEngine t, string name) => t.Engine.Assets.Load<ObjectTemplate>("Level/" + name)!;

    /// <summary>
    /// The default thresholds of -1 lie below the lowest draw, 0, so no interior wall becomes road
    /// or second wall unless a test asks for it.
    /// </summary>
    public void Generate(Int2 size, Int3 start, Int3 inPos, Int3 outPos, int roadRandom = -1, int wall2Random = -1) =>
        MapHelper.GenerateRandomMap(size, start, inPos, outPos, Wall, WallParent, Walls, Road, roadRandom, RoadParent, Roads,
            Wall2, Wall2Parent, Walls2, wall2Random, Enter, Exit, Doors, DoorParent);

    /// <summary>The cells (x, z) of the grid that got a road tile.</summary>
    public HashSet<(int X, int Z)> RoadCells(Int2 size) => Roads.Select(n => ((int)MathF.Round(n.Position.X), (int)MathF.Round(n.Position.Z)))
        .Where(c => c.Item1 >= 0 && c.Item1 < size.X && c.Item2 >= 0 && c.Item2 < size.Y).ToHashSet();
}

public sealed class MapHelperTests
{
    /// <summary>
    /// The interior of this grid is 3 by 3: four odd cells, four cells between them and the centre.
    /// That is small enough to state each tile by hand.
    /// </summary>
    private static readonly Int2 Five = new(5, 5);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_5_by_5_maze_has_its_exact_tiles_ring_and_doors(int seed)
    {
        // Different seeds may open different cells between the odd ones; the counts below must
        // hold for each of them.
        using var t = new TestEngine(seed: seed);
        var run = new MapRun(t);

        run.Generate(Five, new Int3(1, 0, 1), new Int3(1, 0, 0), new Int3(3, 0, 4));

        HashSet<(int X, int Z)> roads = run.RoadCells(Five);
        Assert.Superset(new HashSet<(int, int)> { (1, 1), (1, 3), (3, 1), (3, 3), (1, 0), (3, 4) }, roads);
        // Joining four odd cells into one tree takes three links, so three of the four cells
        // between them are open, whichever the seed picks.
        Assert.Equal(3, new[] { (2, 1), (1, 2), (3, 2), (2, 3) }.Count(roads.Contains));
        Assert.DoesNotContain((2, 2), roads);
        for (int i = 0; i < 5; i++)
            foreach ((int x, int z) in new[] { (i, 0), (i, 4), (0, i), (4, i) })
                Assert.Equal((x, z) is (1, 0) or (3, 4), roads.Contains((x, z)));
        // Nine grid roads are 4 odd cells, 3 links and 2 ring openings; the 40 are two guide roads
        // of 20 cells.
        Assert.Equal(9 + 40, run.Roads.Count);
        // The other 25 - 9 = 16 grid cells are walls, and each of the 40 guide road cells has a
        // wall on both sides.
        Assert.Equal(16 + 80, run.Walls.Count);
        Assert.Empty(run.Walls2);
        Assert.Equal(2, run.Doors.Count);
        // A door stands at the far end of its guide road, half a cell toward minus x: the entrance
        // (1, 0, 0) gives x = 1 - 0.5 and z = 0 - 20, the exit (3, 0, 4) gives x = 3 - 0.5 and z =
        // 4 + 20.
        Assert.Equal(new Vector3(0.5f, 0, -20), run.Doors[0].Position);
        Assert.Equal("Enter", run.Doors[0].Name);
        Assert.Equal(new Vector3(2.5f, 0, 24), run.Doors[1].Position);
        Assert.Equal("Exit", run.Doors[1].Name);
        // the grid comes first, column by column from x = 0 and z = 0 upward
        for (int z = 0; z < 5; z++) Assert.Equal(new Vector3(0, 0, z), run.Walls[z].Position);
        Assert.All(run.Walls, n => Assert.Same(run.WallParent, n.Parent));
        Assert.All(run.Roads, n => Assert.Same(run.RoadParent, n.Parent));
        Assert.All(run.Doors, n => Assert.Same(run.DoorParent, n.Parent));
        // Counting the children of the parents would also show a tile that was placed but not
        // entered in a list.
        Assert.Equal(25 + 122, run.WallParent.ChildCount + run.RoadParent.ChildCount + run.DoorParent.ChildCount);
    }

    [Fact]
    public void The_guide_roads_run_20_cells_from_the_entrance_toward_minus_z_and_from_the_exit_toward_plus_z_between_walls()
    {
        using var t = new TestEngine();
        var run = new MapRun(t);
        run.Generate(Five, new Int3(1, 0, 1), new Int3(1, 0, 0), new Int3(3, 0, 4));

        // The first 9 roads and 16 walls belong to the grid, so the guide tiles start right after
        // them, those of the entrance before those of the exit.
        Vector3[] guideRoads = run.Roads.Skip(9).Select(n => n.Position).ToArray();
        Vector3[] guideWalls = run.Walls.Skip(16).Select(n => n.Position).ToArray();
        for (int a = 1; a <= 20; a++)
        {
            // Each step adds one road and two walls, the one at lower x first. For a = 2 the
            // entrance walls have indexes 2 and 3, and the exit walls 42 and 43.
            Assert.Equal(new Vector3(1, 0, -a), guideRoads[a - 1]);
            Assert.Equal(new Vector3(0, 0, -a), guideWalls[(a - 1) * 2]);
            Assert.Equal(new Vector3(2, 0, -a), guideWalls[(a - 1) * 2 + 1]);
            Assert.Equal(new Vector3(3, 0, 4 + a), guideRoads[20 + a - 1]);
            Assert.Equal(new Vector3(2, 0, 4 + a), guideWalls[40 + (a - 1) * 2]);
            Assert.Equal(new Vector3(4, 0, 4 + a), guideWalls[40 + (a - 1) * 2 + 1]);
        }
    }

    /// <summary>
    /// Width, height and seed. The grids that are not square would show x and z being mixed up, and
    /// 3 by 9 has a single column of odd cells.
    /// </summary>
    public static TheoryData<int, int, int> OddGrids() => new()
    {
        { 5, 5, 11 }, { 7, 11, 12 }, { 21, 21, 13 }, { 31, 17, 14 }, { 51, 51, 15 }, { 3, 9, 16 },
    };

    [Theory]
    [MemberData(nameof(OddGrids))]
    public void On_odd_grids_carving_makes_every_odd_cell_a_passage_joined_as_one_tree_inside_a_closed_ring(int w, int h, int seed)
    {
        using var t = new TestEngine(seed: seed);
        var size = new Int2(w, h);

        // The array is indexed [z, x], row first. This is the bare carving, before the entrance
        // and exit open the ring.
        bool[,] maze = MapHelper.CarveMaze(size, new Int3(1, 0, 1));

        int passages = 0, odd = 0, joins = 0;
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                if (x % 2 == 1 && z % 2 == 1) { odd++; Assert.True(maze[z, x], $"odd cell ({x}, {z}) is wall"); }
                if (!maze[z, x]) continue;
                passages++;
                Assert.False(x == 0 || z == 0 || x == w - 1 || z == h - 1, $"ring cell ({x}, {z}) is carved");
                Assert.False(x % 2 == 0 && z % 2 == 0, $"even cell ({x}, {z}) is carved");
                // Looking only toward higher x and higher z counts each pair of neighbours once.
                if (x + 1 < w && maze[z, x + 1]) joins++;
                if (z + 1 < h && maze[z + 1, x]) joins++;
            }
        // a tree: one cell between two odd cells per join, and as many joins as cells less one, so no loop
        Assert.Equal(2 * odd - 1, passages);
        // On a 5 by 5 grid there are 4 odd cells, hence 7 passages, and each of the 3 links
        // touches two odd cells, giving 6 joins.
        Assert.Equal(passages - 1, joins);
        // The number of joins alone does not prove a tree, since a loop could make up for a
        // separate piece; the flood fill rules that out.
        Assert.Equal(passages, Reachable(maze, 1, 1));
    }

    [Fact]
    public void On_an_odd_grid_the_map_s_ring_is_wall_but_for_the_entrance_and_the_exit_whatever_the_thresholds()
    {
        using var t = new TestEngine(seed: 7);
        var run = new MapRun(t);
        var size = new Int2(21, 15);

        // Both thresholds are in play and the start is away from the corner, so the ring is
        // checked while interior walls are being changed.
        run.Generate(size, new Int3(5, 0, 7), new Int3(9, 0, 0), new Int3(13, 0, 14), roadRandom: 30, wall2Random: 40);

        HashSet<(int X, int Z)> roads = run.RoadCells(size);
        foreach ((int x, int z) in roads)
            if (x == 0 || z == 0 || x == 20 || z == 14) Assert.True((x, z) is (9, 0) or (13, 14), $"ring road at ({x}, {z})");
        Assert.Contains((9, 0), roads);
        Assert.Contains((13, 14), roads);
        // Turning a wall into a road or a second wall swaps its kind but adds no tile, so the
        // total stays 315 grid tiles plus 122.
        Assert.Equal(21 * 15 + 122, run.Roads.Count + run.Walls.Count + run.Walls2.Count + run.Doors.Count);
        Assert.NotEmpty(run.Walls2);
    }

    /// <summary>
    /// Threshold, draw and whether the wall turns. The rows sit on both sides of the inclusive
    /// comparison at the lowest draw, 0, and the highest, 99.
    /// </summary>
    public static TheoryData<int, int, bool> RoadThresholds() => new()
    {
        { -1, 0, false }, { 0, 0, true }, { 0, 1, false }, { 98, 99, false }, { 99, 99, true },
    };

    [Theory]
    [MemberData(nameof(RoadThresholds))]
    public void An_interior_wall_turns_into_road_when_the_draw_is_at_most_the_threshold(int roadRandom, int drawn, bool turns)
    {
        using var t = new TestEngine();
        var draws = new PercentDraws(5, drawn);
        // The scripted source must be in place before the map is generated, or the percent draws
        // would come from the engine's own generator.
        t.Engine.Random.Source = draws;
        var run = new MapRun(t);

        run.Generate(Five, new Int3(1, 0, 1), new Int3(1, 0, 0), new Int3(3, 0, 4), roadRandom);

        // two interior walls: the centre and one cell between odd cells
        Assert.Equal(turns ? 11 : 9, run.RoadCells(Five).Count);
        // Each of the two interior walls draws once for road. One that stays wall draws again for
        // the second kind, which makes 4 draws; one that turns skips that draw, which leaves 2.
        Assert.Equal(turns ? 2 : 4, draws.PercentCount);
    }

    [Fact]
    public void A_road_threshold_of_99_makes_every_interior_cell_road_and_draws_nothing_for_the_second_wall()
    {
        using var t = new TestEngine(seed: 3);
        var run = new MapRun(t);
        var size = new Int2(9, 7);

        run.Generate(size, new Int3(1, 0, 1), new Int3(1, 0, 0), new Int3(3, 0, 6), roadRandom: 99, wall2Random: 99);

        // The interior of a 9 by 7 grid is 7 by 5 cells; the 2 are the entrance and the exit in
        // the ring.
        Assert.Equal(7 * 5 + 2, run.RoadCells(size).Count);
        Assert.Empty(run.Walls2);
    }

    [Fact]
    public void A_second_wall_threshold_of_99_gives_every_interior_wall_the_second_kind_in_one_of_four_turns()
    {
        using var t = new TestEngine(seed: 9);
        var run = new MapRun(t);
        var size = new Int2(41, 41);

        run.Generate(size, new Int3(1, 0, 1), new Int3(1, 0, 0), new Int3(39, 0, 40), roadRandom: -1, wall2Random: 99);

        // The interior has 39 * 39 = 1521 cells. Its 20 * 20 = 400 odd cells need 399 links, so
        // 799 cells are passages and 722 stay wall.
        int interiorWalls = 39 * 39 - (2 * 400 - 1);
        Assert.Equal(interiorWalls, run.Walls2.Count);
        // The ring has 160 cells less the two openings, and the guide roads add 80 walls; those
        // keep the first kind even at a threshold of 99.
        Assert.Equal(4 * 40 - 2 + 80, run.Walls.Count);
        // Angles read back from a quaternion are not exact, so they are rounded before they are
        // compared. With 722 walls and a fixed seed the four turns turn up on each run.
        var turns = run.Walls2.Select(n => (int)MathF.Round(Yaw(n.Rotation))).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 90, 180, 270 }, turns);
        Assert.All(run.Walls2, n => Assert.Same(run.Wall2Parent, n.Parent));
    }

    /// <summary>
    /// After the name come the grid size, the x and z of the start, the x and z of the exit, and
    /// whether the road and the wall template are given.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int, bool, bool> QuietCases() => new()
    {
        { "size (0, 0)", 0, 0, 1, 1, 3, 4, true, true },
        { "start (0, 0, 0)", 5, 5, 0, 0, 3, 4, true, true },
        { "start at the exit", 5, 5, 3, 4, 3, 4, true, true },
        { "no road template", 5, 5, 1, 1, 3, 4, false, true },
        { "no wall template", 5, 5, 1, 1, 3, 4, true, false },
    };

    [Theory]
    [MemberData(nameof(QuietCases))]
    public void The_five_quiet_cases_make_nothing(string why, int w, int h, int sx, int sz, int ox, int oz, bool road, bool wall)
    {
        using var t = new TestEngine();
        var run = new MapRun(t);
        // The nodes of the whole graph are counted, so a tile made but left out of the lists would
        // still be noticed.
        int before = t.Engine.Graph.FindAll<Node>().Length;

        MapHelper.GenerateRandomMap(new Int2(w, h), new Int3(sx, 0, sz), new Int3(1, 0, 0), new Int3(ox, 0, oz),
            wall ? run.Wall : null, run.WallParent, run.Walls, road ? run.Road : null, -1, run.RoadParent, run.Roads,
            run.Wall2, run.Wall2Parent, run.Walls2, -1, run.Enter, run.Exit, run.Doors, run.DoorParent);

        Assert.True(before == t.Engine.Graph.FindAll<Node>().Length, why);
        Assert.Empty(run.Roads.Concat(run.Walls).Concat(run.Walls2).Concat(run.Doors));
    }

    [Fact]
    public void Input_that_cannot_give_a_maze_is_refused_by_name_before_any_tile_is_made()
    {
        using var t = new TestEngine();
        var run = new MapRun(t);
        int before = t.Engine.Graph.FindAll<Node>().Length;

        // An entrance one cell outside the grid is refused, and the message carries the offending
        // value.
        var outside = Assert.Throws<ArgumentOutOfRangeException>(() => run.Generate(Five, new Int3(1, 0, 1), new Int3(1, 0, -1), new Int3(3, 0, 4)));
        Assert.Contains("GenerateRandomMap() is error! inPos=(1, 0, -1)", outside.Message);
        // The width is 5, so the highest valid x is 4 and a start at x = 5 is just outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => run.Generate(Five, new Int3(5, 0, 1), new Int3(1, 0, 0), new Int3(3, 0, 4)));
        Assert.Throws<ArgumentException>(() => run.Generate(new Int2(-3, 5), new Int3(1, 0, 1), new Int3(1, 0, 0), new Int3(3, 0, 4)));
        // A second wall template is needed as soon as its threshold can be met: 0 is enough, while
        // the same call with -1 is accepted in the test of the caller's lists.
        var noWall2 = Assert.Throws<ArgumentNullException>(() => MapHelper.GenerateRandomMap(Five, new Int3(1, 0, 1), new Int3(1, 0, 0), new Int3(3, 0, 4),
            run.Wall, null, run.Walls, run.Road, -1, null, run.Roads, null, null, run.Walls2, 0, run.Enter, run.Exit, run.Doors, null));
        Assert.Contains("wall2Prefab=null||wall2Random=0", noWall2.Message);
        // A missing result list is refused too; here it is the one for the doors.
        Assert.Throws<ArgumentNullException>(() => MapHelper.GenerateRandomMap(Five, new Int3(1, 0, 1), new Int3(1, 0, 0), new Int3(3, 0, 4),
            run.Wall, null, run.Walls, run.Road, -1, null, run.Roads, null, null, run.Walls2, -1, run.Enter, run.Exit, null!, null));

        Assert.Equal(before, t.Engine.Graph.FindAll<Node>().Length);
        Assert.Empty(run.Roads.Concat(run.Walls));
    }

    [Fact]
    public void The_caller_s_lists_only_gain_entries_and_no_parent_puts_tiles_at_the_scene_root()
    {
        using var t = new TestEngine();
        var run = new MapRun(t);
        Node earlier = new SceneObject("Earlier").Node;
        run.Roads.Add(earlier);

        MapHelper.GenerateRandomMap(Five, new Int3(1, 0, 1), new Int3(1, 0, 0), new Int3(3, 0, 4), run.Wall, null, run.Walls,
            run.Road, -1, null, run.Roads, null, null, run.Walls2, -1, run.Enter, run.Exit, run.Doors, null);

        Assert.Same(earlier, run.Roads[0]);
        // One earlier entry, 9 grid roads and 40 guide roads.
        Assert.Equal(50, run.Roads.Count);
        Assert.All(run.Roads.Concat(run.Walls).Concat(run.Doors), n => Assert.Null(n.Parent));
    }

    /// <summary>
    /// Gives the turn about the y axis in degrees by looking where the x axis ends up; a turn of 90
    /// sends it to minus z, hence the sign. Atan2 returns negative angles for the other half, so
    /// -90 becomes 270, while a tiny negative error down to -0.5 is left to round to 0.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        Vector3 x = Vector3.Transform(Vector3.UnitX, q);
        float degrees = MathF.Atan2(-x.Z, x.X) * 180f / MathF.PI;
        return degrees < -0.5f ? degrees + 360f : degrees;
    }

    /// <summary>
    /// Flood fill over the four neighbours, returning the number of cells reached. The start is
    /// counted without a look at the maze, so it must be a passage.
    /// </summary>
    private static int Reachable(bool[,] maze, int x0, int z0)
    {
        var seen = new HashSet<(int, int)> { (x0, z0) };
        var todo = new Queue<(int X, int Z)>();
        todo.Enqueue((x0, z0));
        while (todo.Count > 0)
        {
            (int x, int z) = todo.Dequeue();
            // The bounds are tested before the array is read, and Add returns false for a known
            // cell, so each cell enters the queue once and the loop ends.
            foreach ((int nx, int nz) in new[] { (x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1) })
                if (nz >= 0 && nx >= 0 && nz < maze.GetLength(0) && nx < maze.GetLength(1) && maze[nz, nx] && seen.Add((nx, nz))) todo.Enqueue((nx, nz));
        }
        return seen.Count;
    }
}
