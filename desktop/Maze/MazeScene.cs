using System.Numerics;
using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>
/// The maze viewer's scene, headless: a maze of <see cref="Size"/> generated from the tile templates under
/// "Level/", each tile kind merged into one mesh on its parent, and an orthographic camera that carries
/// <see cref="CameraAdaptive"/> and an orbit rig. The entrance is the cell (1, 0) and the exit the cell
/// (width − 2, height − 1); carving starts at (1, 1).
/// </summary>
public sealed class MazeScene
{
    /// <summary>The smallest and largest side of a maze the viewer builds, in cells (odd numbers only).</summary>
    public const int MinSide = 5, MaxSide = 251;

    public const string RoadPath = "Level/Tile-Road", WallPath = "Level/Tile-Wall", Wall2Path = "Level/Tile-Wall2";
    public const string DoorEnterPath = "Level/Door-Enter", DoorExitPath = "Level/Door-Exit";

    /// <summary>How often, in hundredths, an interior wall is of the second kind; interior walls never turn into road, so the maze stays a tree.</summary>
    public const int Wall2Percent = 14;

    private MazeScene(Int2 size) => Size = size;

    public Int2 Size { get; }

    /// <summary>The parents that carry the merged meshes: roads, walls, second walls, doors.</summary>
    public IReadOnlyList<Node> Roots { get; private set; } = [];

    /// <summary>The tiles made, by kind, in the order of <see cref="Roots"/>.</summary>
    public IReadOnlyList<int> TileCounts { get; private set; } = [];

    public Camera Camera { get; private set; } = null!;

    public MazeCameraRig Rig { get; private set; } = null!;

    /// <summary>Why a size cannot be viewed; none when it can.</summary>
    public static string? SizeProblem(int width, int height) =>
        width < MinSide || height < MinSide || width > MaxSide || height > MaxSide || width % 2 == 0 || height % 2 == 0
            ? $"a maze is odd numbers of cells from {MinSide} to {MaxSide} a side (such as 21x21), not {width}x{height}"
            : null;

    /// <summary>Generates, merges and places the camera in <paramref name="engine"/> (made current for the build).</summary>
    public static MazeScene Build(Engine engine, Int2 size)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (SizeProblem(size.X, size.Y) is string problem) throw new ArgumentOutOfRangeException(nameof(size), problem);
        engine.MakeCurrent();
        var scene = new MazeScene(size);
        ObjectTemplate road = Template(engine, RoadPath), wall = Template(engine, WallPath), wall2 = Template(engine, Wall2Path);
        ObjectTemplate enter = Template(engine, DoorEnterPath), exit = Template(engine, DoorExitPath);

        Node roads = new SceneObject("Roads").Node, walls = new SceneObject("Walls").Node;
        Node walls2 = new SceneObject("Walls2").Node, doors = new SceneObject("Doors").Node;
        var roadList = new List<Node>(size.X * size.Y);
        var wallList = new List<Node>(size.X * size.Y);
        var wall2List = new List<Node>();
        var doorList = new List<Node>(2);
        MapHelper.GenerateRandomMap(size, new Int3(1, 0, 1), new Int3(1, 0, 0), new Int3(size.X - 2, 0, size.Y - 1),
            wall, walls, wallList, road, -1, roads, roadList, wall2, walls2, wall2List, Wall2Percent, enter, exit, doorList, doors);

        var roots = new List<Node>(4);
        var counts = new List<int>(4);
        foreach ((Node root, List<Node> tiles) in new[] { (roads, roadList), (walls, wallList), (walls2, wall2List), (doors, doorList) })
        {
            counts.Add(tiles.Count);
            // a maze may by chance have no second-kind wall at all
            if (tiles.Count == 0) continue;
            MapHelper.MeshCombines(root, tiles.ToArray());
            roots.Add(root);
        }
        scene.Roots = roots;
        scene.TileCounts = counts;

        // the camera is made off, so that its designed size is in place when it is created
        var cameraObject = new SceneObject("MazeCamera");
        cameraObject.SetActive(false);
        scene.Camera = cameraObject.Add<Camera>();
        scene.Camera.Background = new Rgba(0.09f, 0.11f, 0.14f);
        CameraAdaptive adaptive = cameraObject.Add<CameraAdaptive>();
        // the maze's larger side fills about four fifths of the designed height
        adaptive.InitOrthograpgicSize = Math.Max(size.X, size.Y) * 0.62f + 2f;
        scene.Rig = cameraObject.Add<MazeCameraRig>();
        scene.Rig.Target = new Vector3((size.X - 1) * 0.5f, 0f, (size.Y - 1) * 0.5f);
        scene.Rig.Distance = Math.Max(size.X, size.Y) + 60f;
        cameraObject.SetActive(true);
        return scene;
    }

    private static ObjectTemplate Template(Engine engine, string path) =>
        engine.Assets.Load<ObjectTemplate>(path)
        ?? throw new FileNotFoundException($"The maze tile template '{path}.tpl' is missing from the content folder ({engine.Assets.Root}).");
}
