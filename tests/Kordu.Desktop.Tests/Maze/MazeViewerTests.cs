/*
 * Checks the maze viewer at three levels: the parsing of its option, the scene that MazeScene
 * builds inside a TestEngine, and the whole program run as a child process. Scene tests start from
 * WithTiles, which copies the tile files into the engine's own content folder, because Build
 * throws when a template is missing there. Window tests go through Run, which returns the exit
 * code and both output streams. The temporary folder holds the child's data, the screenshot and an
 * empty content folder; xUnit creates a new instance for each test case, so cases do not share it.
 */
using System.Diagnostics;
using System.Numerics;
using Kordu.Basic;
using Kordu.Business.Tests.Support;
using Kordu.Desktop.Tests.Support;
using StbImageSharp;

namespace Kordu.Desktop.Tests.Maze;

using Mesh = Kordu.Platform.Mesh;

/// <summary>The maze viewer: its option, its scene built from the real tile templates, its camera and its window.</summary>
[Collection(WindowCollection.Name)]
public sealed class MazeViewerTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    /// <summary>
    /// The rows cover both ways to pass the value, a capital X, and 5 and 251, the smallest and
    /// largest side allowed.
    /// </summary>
    public static TheoryData<string[], int, int> GoodMazes() => new()
    {
        { ["--maze", "21x21"], 21, 21 },
        { ["--maze=5X251", "--seed", "4"], 5, 251 },
        { ["--maze", "31x17", "--frames", "60", "--screenshot", "m.png"], 31, 17 },
    };

    [Theory]
    [MemberData(nameof(GoodMazes))]
    public void The_maze_option_reads_a_size_of_odd_sides(string[] args, int w, int h) =>
        Assert.Equal(new Int2(w, h), CommandLine.Parse(args).Maze);

    /// <summary>
    /// Each row breaks one rule: 20 is even, 3 and 253 are odd but out of range, and -5x5 fails as
    /// a malformed size before any range check. The text is a fragment of the expected message.
    /// </summary>
    public static TheoryData<string[], string> BadMazes() => new()
    {
        { ["--maze", "20x21"], "odd numbers of cells from 5 to 251" },
        { ["--maze", "3x3"], "not 3x3" },
        { ["--maze", "253x21"], "not 253x21" },
        { ["--maze", "21"], "WIDTHxHEIGHT in cells" },
        { ["--maze", "-5x5"], "WIDTHxHEIGHT in cells" },
        { ["--maze"], "needs a value" },
        { ["--maze", "21x21", "--headless"], "cannot go with --headless" },
        { ["--maze", "21x21", "--autoplay"], "cannot go with --autoplay" },
    };

    [Theory]
    [MemberData(nameof(BadMazes))]
    public void A_wrong_maze_option_is_refused_with_what_is_wrong(string[] args, string expected) =>
        Assert.Contains(expected, Assert.Throws<CommandLineException>(() => CommandLine.Parse(args)).Message);

    private static TestEngine WithTiles(int width = 1920, int height = 1080)
    {
        var t = new TestEngine(width, height, seed: 8);
        // CreateDirectory returns the folder when it already exists, so calling it again for each
        // file does no harm. Only files directly in the two folders are copied.
        foreach (string folder in new[] { "Level", "Sprites/Level" })
            foreach (string file in Directory.EnumerateFiles(Repo.Content(folder)))
                File.Copy(file, Path.Combine(Directory.CreateDirectory(Path.Combine(t.ContentRoot, folder)).FullName, Path.GetFileName(file)));
        return t;
    }

    [Fact]
    public void The_scene_merges_each_tile_kind_into_one_mesh_on_its_parent_and_switches_the_tiles_meshes_off()
    {
        using TestEngine t = WithTiles();

        MazeScene scene = MazeScene.Build(t.Engine, new Int2(21, 21));

        // For 21 x 21 this is 441 + 122 = 563, so the counts add up to more than one tile a cell.
        Assert.Equal(21 * 21 + 122, scene.TileCounts.Sum());
        Assert.Equal(2, scene.TileCounts[3]);
        Assert.InRange(scene.Roots.Count, 3, 4);
        foreach (Node root in scene.Roots)
        {
            Mesh mesh = root.SceneObject.Get<MeshHolder>()!.SharedMesh!;
            // Each child adds 24 vertices to the merged mesh, so 10 tiles give 240, and each
            // vertex needs its own texture coordinate.
            Assert.Equal(root.ChildCount * 24, mesh.VertexCount);
            Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
            // The area is compared rather than the sides, so it does not matter how two pictures
            // are arranged: 4096 pixels for one, 8192 for the doors.
            Texture atlas = root.SceneObject.Get<MeshRenderer>()!.SharedMaterial!.MainTexture!;
            // one picture a kind, so the atlas is that picture; the doors have two
            Assert.Equal(root.Name == "Doors" ? 2 * 64 * 64 : 64 * 64, atlas.Width * atlas.Height);
            for (int i = 0; i < root.ChildCount; i++)
            {
                // The tile itself stays active; only its first child, which holds the mesh, is
                // switched off.
                Assert.True(root.GetChild(i).SceneObject.ActiveSelf);
                Assert.False(root.GetChild(i).GetChild(0).SceneObject.ActiveSelf);
            }
        }
        // what is left to draw: the merged meshes only
        Assert.Equal(scene.Roots.Count, t.Engine.Graph.FindAll<MeshRenderer>().Length);
        // The text must match exactly, so rewording the merge's log line breaks this test. Index 1
        // of the counts belongs to the walls.
        Assert.Contains(t.Lines, l => l.Text == $"网格合并启动! 父物体=Walls,子物体数目={scene.TileCounts[1]}");
    }

    [Fact]
    public void The_same_seed_gives_the_same_maze()
    {
        // Each call uses a new engine, seeded again before the build. ToArray copies the vertices
        // out before the engine is disposed.
        Vector3[] Walls()
        {
            using TestEngine t = WithTiles();
            t.Engine.Random.Seed(42);
            MazeScene scene = MazeScene.Build(t.Engine, new Int2(15, 11));
            return scene.Roots[1].SceneObject.Get<MeshHolder>()!.SharedMesh!.Vertices.ToArray();
        }
        Assert.Equal(Walls(), Walls());
    }

    [Fact]
    public void The_camera_adapts_to_a_narrow_screen_and_the_rig_orbits_and_zooms_within_its_bounds()
    {
        float wide, narrow;
        using (TestEngine t = WithTiles(1920, 1080)) wide = MazeScene.Build(t.Engine, new Int2(21, 21)).Camera.OrthographicSize;
        using TestEngine u = WithTiles(1024, 768);
        MazeScene scene = MazeScene.Build(u.Engine, new Int2(21, 21));
        narrow = scene.Camera.OrthographicSize;
        Assert.Equal(21 * 0.62f + 2f, wide, 4);
        // The size grows as the screen narrows, to keep the same width in view: 21 * 0.62 + 2 =
        // 15.02 at 16:9 becomes about 20.03 at 4:3.
        Assert.Equal(wide * (16f / 9f) / (1024f / 768f), narrow, 3);

        MazeCameraRig rig = scene.Rig;
        // The huge second value must stop at the pitch limit, while the first turns the rig away
        // from its starting angle.
        rig.Orbit(100f, 10_000f);
        Assert.Equal(MazeCameraRig.MaxPitch, rig.Pitch);
        rig.Orbit(0f, -10_000f);
        Assert.Equal(MazeCameraRig.MinPitch, rig.Pitch);
        // wherever it turns, the camera looks at the maze's centre from its distance
        Vector3 toTarget = rig.Target - scene.Camera.Node.Position;
        Assert.Equal(rig.Distance, toTarget.Length(), 2);
        // A dot product above 0.9999 allows an error of less than one degree.
        Assert.True(Vector3.Dot(Vector3.Normalize(toTarget), scene.Camera.ViewDirection) > 0.9999f);
        Assert.True(scene.Camera.UpDirection.Y > 0);
        rig.ZoomBy(1f);
        Assert.Equal(narrow * 0.9f, scene.Camera.OrthographicSize, 3);
        // The limit is relative to the size the camera started with, not to the size after the
        // previous zoom.
        rig.ZoomBy(-1000f);
        Assert.Equal(narrow * MazeCameraRig.MaxZoom, scene.Camera.OrthographicSize, 3);
    }

    [Fact]
    public void A_missing_tile_template_is_named()
    {
        using var t = new TestEngine();
        var e = Assert.Throws<FileNotFoundException>(() => MazeScene.Build(t.Engine, new Int2(5, 5)));
        Assert.Contains("Level/Tile-Road.tpl", e.Message);
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(GameWindow).Assembly.Location);
        foreach (string a in args) start.ArgumentList.Add(a);
        // Points the child's data home into the temporary folder, to keep its files apart from the
        // user's own.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(m_folder.Path, "data");
        using Process p = Process.Start(start)!;
        // Both streams are read while the child runs. If they were read only after the wait, a
        // full pipe could block the child until the timeout.
        Task<string> output = p.StandardOutput.ReadToEndAsync(), error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the program did not end");
        return (p.ExitCode, output.Result, error.Result);
    }

    [WindowFact]
    public void The_viewer_draws_a_21_by_21_maze_of_walls_and_roads_in_its_window_and_saves_the_last_frame()
    {
        // The out folder does not exist yet, so the viewer has to create it when it saves the
        // picture.
        string shot = Path.Combine(m_folder.Path, "out", "maze.png");

        (int code, _, string err) = Run("--maze", "21x21", "--seed", "5", "--frames", "60", "--vsync", "off",
            "--content", Repo.Content(""), "--screenshot", shot);

        Assert.True(code == 0, err);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        int brick = 0, paving = 0, background = 0, total = image.Width * image.Height;
        for (int i = 0; i < image.Data.Length; i += 4)
        {
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            // The order matters, as a pixel counts for the first test it passes: (150, 100, 90) is
            // brick because red leads by over 35, while (160, 140, 110) falls through to paving.
            // Background allows 5 either way around (23, 28, 36), and other pixels are not
            // counted.
            if (r > g + 35 && r > b + 35) brick++;
            else if (r > 110 && g > 95 && b > 60 && r >= g && g >= b && r - b < 110) paving++;
            else if (Math.Abs(r - 23) < 6 && Math.Abs(g - 28) < 6 && Math.Abs(b - 36) < 6) background++;
        }
        // walls and roads both fill a good part of the window, around the maze the background shows
        Assert.True(brick > total / 10, $"{brick} brick pixels of {total}");
        Assert.True(paving > total / 50, $"{paving} paving pixels of {total}");
        Assert.True(background > total / 5, $"{background} background pixels of {total}");
        // the centre of the window is the maze's centre
        int centre = (image.Height / 2 * image.Width + image.Width / 2) * 4;
        // Only red and blue are compared; the offset is four bytes a pixel, here (360 * 1280 +
        // 640) * 4.
        Assert.False(Math.Abs(image.Data[centre] - 23) < 6 && Math.Abs(image.Data[centre + 2] - 36) < 6, "the centre shows background");
    }

    [WindowFact]
    public void Without_its_tile_templates_the_viewer_names_the_missing_one_and_exits_1()
    {
        // The folder exists but is empty, so the run fails on the first template and not on a
        // missing content folder.
        string content = Directory.CreateDirectory(Path.Combine(m_folder.Path, "empty-content")).FullName;
        (int code, _, string err) = Run("--maze", "5x5", "--frames", "5", "--vsync", "off", "--content", content);
        Assert.Equal(1, code);
        Assert.Contains("Level/Tile-Road.tpl", err);
    }

    public void Dispose() => m_folder.Dispose();
}
