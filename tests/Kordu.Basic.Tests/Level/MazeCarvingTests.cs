/*
 * Mazes from MapHelper.CarveMaze are checked as grids indexed [z, x] in which true is a passage,
 * and MapHelper.GenerateRandomMap is checked for the input it takes or refuses. Carving draws on
 * the engine's seed, so each case runs under several seeds with a fresh engine. For odd start
 * cells the test counts passages and joins and flood-fills with Reachable to prove a single tree.
 * The generator tests count scene nodes and list entries to show that refused input makes no tile
 * and that edge cells are accepted.
 */
namespace Kordu.Basic.Tests.Level;

/// <summary>Carving from any start cell, and the cells and lists the map generator takes or refuses.</summary>
public sealed class MazeCarvingTests
{
    /// <summary>
    /// Sizes and start coordinates are all odd here; the counting formula in the test relies on
    /// that.
    /// </summary>
    public static TheoryData<string, int, int, int, int> StartCells() => new()
    {
        // what, grid width and depth, start cell (x, z)
        { "the far corner", 9, 7, 7, 5 },
        { "the far corner of a tall grid", 5, 15, 3, 13 },
        { "the far corner of a wide grid", 21, 5, 19, 3 },
        { "the far column, first row", 11, 9, 9, 1 },
        { "the first column, far row", 11, 9, 1, 7 },
        { "a middle cell", 11, 11, 5, 5 },
        { "a middle cell off centre", 13, 9, 7, 3 },
        // one passage wide: the start has a branch on each side, and both must be carved
        { "the middle of a single column", 3, 11, 1, 5 },
        { "the middle of a single row", 13, 3, 5, 1 },
    };

    [Theory]
    [MemberData(nameof(StartCells))]
    public void Carving_from_any_odd_cell_makes_every_odd_cell_a_passage_joined_as_one_tree(string what, int w, int h, int sx, int sz)
    {
        for (int seed = 1; seed <= 5; seed++)
        {
            using var t = new TestEngine(seed: seed);
            bool[,] maze = MapHelper.CarveMaze(new Int2(w, h), new Int3(sx, 0, sz));

            int passages = 0, odd = 0, joins = 0;
            for (int z = 0; z < h; z++)
                for (int x = 0; x < w; x++)
                {
                    bool isOdd = x % 2 == 1 && z % 2 == 1;
                    if (isOdd) odd++;
                    Assert.True(!isOdd || maze[z, x], $"{what}, seed {seed}: odd cell ({x}, {z}) is wall");
                    if (!maze[z, x]) continue;
                    passages++;
                    // The outer ring stays wall, because the odd cells lie inside it when both
                    // sizes are odd.
                    Assert.False(x == 0 || z == 0 || x == w - 1 || z == h - 1, $"{what}, seed {seed}: ring cell ({x}, {z}) is carved");
                    // Looking only at the next column and the next row counts each neighbouring
                    // pair once.
                    if (x + 1 < w && maze[z, x + 1]) joins++;
                    if (z + 1 < h && maze[z + 1, x]) joins++;
                }
            // one cell between two odd cells per join, and one join fewer than cells: a tree, so no loop
            Assert.Equal(2 * odd - 1, passages);
            // A 9 by 7 grid has 4 * 3 = 12 odd cells, so 2 * 12 - 1 = 23 passages and 22 joins.
            Assert.Equal(passages - 1, joins);
            // The two counts would also hold for a loop plus a separate piece; reaching each
            // passage from the start rules that out.
            Assert.Equal(passages, Reachable(maze, sx, sz));
        }
    }

    /// <summary>
    /// Steps of two keep the parity of the start, so from 4 the carve comes to 2 and could go on to
    /// 0, the edge, which an odd start never meets.
    /// </summary>
    [Theory]
    [InlineData(7, 7, 2, 2)]
    [InlineData(8, 6, 4, 2)]
    [InlineData(9, 9, 4, 4)]
    public void Carving_from_an_even_cell_never_reaches_the_first_row_or_column(int w, int h, int sx, int sz)
    {
        for (int seed = 1; seed <= 8; seed++)
        {
            using var t = new TestEngine(seed: seed);
            bool[,] maze = MapHelper.CarveMaze(new Int2(w, h), new Int3(sx, 0, sz));

            // The first index is z and runs to h, the second is x and runs to w. In the 8 by 6
            // case, swapping them would run past the array.
            for (int i = 0; i < w; i++) Assert.False(maze[0, i], $"seed {seed}: ({i}, 0) is carved");
            for (int i = 0; i < h; i++) Assert.False(maze[i, 0], $"seed {seed}: (0, {i}) is carved");
            // the even cells are carved down to the lowest that a step may reach
            Assert.True(maze[2, 2], $"seed {seed}: (2, 2) is not carved");
        }
    }

    /// <summary>
    /// Valid cells run from 0 to size - 1, so 5 is already outside a size of 5. In the last two
    /// rows the start (1, 1) is outside the empty grid too, yet the size is the name expected, so
    /// the size must be checked before the cells.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int, int, int, string> RefusedInput() => new()
    {
        // what, size, start (x, z), entrance (x, z), exit (x, z), the name refused
        { "an exit beyond the last column", 5, 5, 1, 1, 1, 0, 5, 4, "outPos=(5, 0, 4)" },
        { "an exit beyond the last row", 5, 5, 1, 1, 1, 0, 3, 5, "outPos=(3, 0, 5)" },
        { "an exit before the first column", 5, 5, 1, 1, 1, 0, -1, 4, "outPos=(-1, 0, 4)" },
        { "an exit before the first row", 5, 5, 1, 1, 1, 0, 3, -1, "outPos=(3, 0, -1)" },
        { "an entrance beyond the last row", 5, 5, 1, 1, 1, 5, 3, 4, "inPos=(1, 0, 5)" },
        { "an entrance before the first column", 5, 5, 1, 1, -1, 0, 3, 4, "inPos=(-1, 0, 0)" },
        { "a start beyond the last row", 5, 5, 1, 5, 1, 0, 3, 4, "startPos=(1, 0, 5)" },
        { "a start before the first column", 5, 5, -1, 1, 1, 0, 3, 4, "startPos=(-1, 0, 1)" },
        { "no columns", 0, 5, 1, 1, 1, 0, 3, 4, "size=(0, 5)" },
        { "no rows", 5, 0, 1, 1, 1, 0, 3, 4, "size=(5, 0)" },
    };

    [Theory]
    [MemberData(nameof(RefusedInput))]
    public void A_cell_outside_the_grid_is_refused_naming_it_before_any_tile_is_made(string what, int w, int h, int sx, int sz, int ix, int iz, int ox, int oz, string named)
    {
        using var t = new TestEngine();
        var run = new MapRun(t);
        // Counted after MapRun is built, so whatever nodes it makes are in both counts.
        int before = t.Engine.Graph.FindAll<Node>().Length;

        var e = Assert.ThrowsAny<ArgumentException>(() => run.Generate(new Int2(w, h), new Int3(sx, 0, sz), new Int3(ix, 0, iz), new Int3(ox, 0, oz)));

        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message.
        Assert.True(e.Message.StartsWith("GenerateRandomMap() is error! " + named, StringComparison.Ordinal), $"{what}: {e.Message}");
        // The text before the equals sign is the parameter name: "outPos=(5, 0, 4)" gives
        // "outPos".
        Assert.Equal(named[..named.IndexOf('=')], e.ParamName);
        Assert.Equal(before, t.Engine.Graph.FindAll<Node>().Length);
        Assert.Empty(run.Roads.Concat(run.Walls).Concat(run.Walls2).Concat(run.Doors));
    }

    /// <summary>
    /// These are the accepted side of the same limits: 0 and size - 1 in either direction, such as
    /// (6, 4) in a 7 by 5 grid.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int, int, int> CellsOnTheEdge() => new()
    {
        // what, size, start (x, z), entrance (x, z), exit (x, z)
        { "an entrance on the first column", 5, 5, 1, 1, 0, 2, 3, 4 },
        { "an entrance in the first corner", 5, 5, 1, 1, 0, 0, 3, 4 },
        { "an exit on the last column", 7, 5, 1, 1, 1, 0, 6, 3 },
        { "an exit in the far corner", 7, 5, 1, 1, 1, 0, 6, 4 },
        { "a start on the first row", 5, 5, 1, 0, 3, 0, 3, 4 },
        { "a start on the first column", 5, 5, 0, 1, 1, 0, 3, 4 },
    };

    [Theory]
    [MemberData(nameof(CellsOnTheEdge))]
    public void A_cell_on_the_grid_s_edge_is_taken(string what, int w, int h, int sx, int sz, int ix, int iz, int ox, int oz)
    {
        using var t = new TestEngine();
        var run = new MapRun(t);

        Exception? e = Record.Exception(() => run.Generate(new Int2(w, h), new Int3(sx, 0, sz), new Int3(ix, 0, iz), new Int3(ox, 0, oz)));

        Assert.True(e is null, $"{what}: {e?.Message}");
        // The total does not depend on which edge cell is used: a 5 by 5 grid gives 147 tiles and
        // a 7 by 5 grid 157.
        Assert.Equal(w * h + 122, run.Roads.Count + run.Walls.Count + run.Walls2.Count + run.Doors.Count);
        HashSet<(int X, int Z)> roads = run.RoadCells(new Int2(w, h));
        // The entrance and exit must be road even where they lie on the outer ring or in its
        // corner.
        Assert.Contains((ix, iz), roads);
        Assert.Contains((ox, oz), roads);
    }

    /// <summary>
    /// Each string both picks the argument to leave out and is the expected ParamName, so renaming
    /// a parameter of GenerateRandomMap means changing it here.
    /// </summary>
    public static TheoryData<string> MissingLists() => new() { "wallList", "roadList", "wall2List", "doorList", "doorEnter", "doorExit" };

    [Theory]
    [MemberData(nameof(MissingLists))]
    public void A_missing_list_or_door_template_is_refused_naming_it_before_any_tile_is_made(string missing)
    {
        using var t = new TestEngine();
        var run = new MapRun(t);
        int before = t.Engine.Graph.FindAll<Node>().Length;

        // One argument is null because of the case; the literal nulls are passed in each case and
        // must not be the ones refused.
        var e = Assert.Throws<ArgumentNullException>(() => MapHelper.GenerateRandomMap(new Int2(5, 5), new Int3(1, 0, 1), new Int3(1, 0, 0), new Int3(3, 0, 4),
            run.Wall, null, missing == "wallList" ? null! : run.Walls, run.Road, -1, null, missing == "roadList" ? null! : run.Roads,
            run.Wall2, null, missing == "wall2List" ? null! : run.Walls2, -1,
            missing == "doorEnter" ? null : run.Enter, missing == "doorExit" ? null : run.Exit, missing == "doorList" ? null! : run.Doors, null));

        Assert.Equal(missing, e.ParamName);
        Assert.StartsWith($"GenerateRandomMap() is error! {missing}=null", e.Message, StringComparison.Ordinal);
        Assert.Equal(before, t.Engine.Graph.FindAll<Node>().Length);
    }

    /// <summary>
    /// Breadth-first fill over the four direct neighbours. The start is counted without being
    /// tested, so it must be a passage for the result to mean anything.
    /// </summary>
    private static int Reachable(bool[,] maze, int x0, int z0)
    {
        var seen = new HashSet<(int, int)> { (x0, z0) };
        var todo = new Queue<(int X, int Z)>();
        todo.Enqueue((x0, z0));
        while (todo.Count > 0)
        {
            (int x, int z) = todo.Dequeue();
            // The bounds are tested before the grid is read, and seen.Add comes last, so walls are
            // not recorded and a cell is queued only once.
            foreach ((int nx, int nz) in new[] { (x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1) })
                if (nz >= 0 && nx >= 0 && nz < maze.GetLength(0) && nx < maze.GetLength(1) && maze[nz, nx] && seen.Add((nx, nz))) todo.Enqueue((nx, nz));
        }
        return seen.Count;
    }
}
