using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Bench;

/// <summary>Carving alone, on square grids of three sizes: the time per cell stays flat as the grid grows.</summary>
[MemoryDiagnoser]
public class MazeCarveBenchmark
{
    private Engine m_engine = null!;

    [Params(501, 1001, 2001)]
    public int Side { get; set; }

    [GlobalSetup]
    public void Setup() => m_engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath(), PersistentRoot = BenchPaths.User, RandomSeed = 1 });

    [Benchmark]
    public bool[,] Carve() => MapHelper.CarveMaze(new Int2(Side, Side), new Int3(1, 0, 1));

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();
}

/// <summary>
/// <c>GenerateRandomMap</c> on a 201 × 201 grid with the real tile templates (each a tile object with a
/// cube child): carving, 40,523 tile copies, then the four parents destroyed again with their tiles, so
/// that every operation starts from the same empty scene.
/// </summary>
[MemoryDiagnoser]
public class MazeMapBenchmark
{
    private Engine m_engine = null!;
    private ObjectTemplate m_road = null!, m_wall = null!, m_wall2 = null!, m_enter = null!, m_exit = null!;
    private readonly List<Node> m_roads = new(), m_walls = new(), m_walls2 = new(), m_doors = new();

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine(new EngineOptions { ContentRoot = BenchContent.RepoContent(), PersistentRoot = BenchPaths.User, RandomSeed = 1 });
        m_road = Load("Level/Tile-Road");
        m_wall = Load("Level/Tile-Wall");
        m_wall2 = Load("Level/Tile-Wall2");
        m_enter = Load("Level/Door-Enter");
        m_exit = Load("Level/Door-Exit");
    }

    private ObjectTemplate Load(string path) => m_engine.Assets.Load<ObjectTemplate>(path) ?? throw new FileNotFoundException(path);

    [Benchmark]
    public int GenerateAndClear()
    {
        m_roads.Clear();
        m_walls.Clear();
        m_walls2.Clear();
        m_doors.Clear();
        SceneObject roads = new("Roads"), walls = new("Walls"), walls2 = new("Walls2"), doors = new("Doors");
        MapHelper.GenerateRandomMap(new Int2(201, 201), new Int3(1, 0, 1), new Int3(1, 0, 0), new Int3(199, 0, 200),
            m_wall, walls.Node, m_walls, m_road, -1, roads.Node, m_roads, m_wall2, walls2.Node, m_walls2, 14,
            m_enter, m_exit, m_doors, doors.Node);
        int made = m_roads.Count + m_walls.Count + m_walls2.Count + m_doors.Count;
        roads.Destroy();
        walls.Destroy();
        walls2.Destroy();
        doors.Destroy();
        return made;
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();
}

/// <summary>
/// <c>MeshCombines</c> of 1,000 cube tiles (a tile object with a textured cube child, two textures in
/// turn) into one mesh; each operation first switches the cubes on again, since the merge switches them off.
/// </summary>
[MemoryDiagnoser]
public class MeshCombinesBenchmark
{
    private const int Tiles = 1000;
    private Engine m_engine = null!;
    private Node m_root = null!;
    private readonly Node[] m_tiles = new Node[Tiles];
    private readonly SceneObject[] m_cubes = new SceneObject[Tiles];

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath(), PersistentRoot = BenchPaths.User });
        Material[] materials = [Textured(64, 80), Textured(64, 200)];
        Mesh cube = Mesh.CreateCube();
        m_root = new SceneObject("Root").Node;
        for (int i = 0; i < Tiles; i++)
        {
            var tile = new SceneObject("Tile");
            tile.Node.Position = new Vector3(i % 40, 0, i / 40);
            var body = new SceneObject("Mesh");
            body.Node.SetParent(tile.Node, keepWorld: false);
            body.Add<MeshHolder>().SharedMesh = cube;
            body.Add<MeshRenderer>().SharedMaterial = materials[i % 2];
            m_tiles[i] = tile.Node;
            m_cubes[i] = body;
        }
    }

    private static Material Textured(int side, byte grey)
    {
        var px = new byte[side * side * 4];
        Array.Fill(px, grey);
        return new Material { MainTexture = new Texture(side, side, px) };
    }

    [Benchmark]
    public int Combine()
    {
        for (int i = 0; i < Tiles; i++) m_cubes[i].SetActive(true);
        MapHelper.MeshCombines(m_root, m_tiles);
        return m_root.SceneObject.Get<MeshHolder>()!.SharedMesh!.VertexCount;
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();
}

internal static class BenchContent
{
    /// <summary>The content folder of the repository the benchmarks run in.</summary>
    public static string RepoContent()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (string? dir = start; dir is not null; dir = Path.GetDirectoryName(dir))
                if (File.Exists(Path.Combine(dir, "Kordu.sln"))) return Path.Combine(dir, "content");
        throw new DirectoryNotFoundException($"No Kordu.sln above {Directory.GetCurrentDirectory()} or {AppContext.BaseDirectory}.");
    }
}
