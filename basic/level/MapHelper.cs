using System.Globalization;
using System.Numerics;
using Kordu.Platform;

namespace Kordu.Basic;

/// <summary>
/// Procedural level helpers: a random maze laid out in the scene from tile templates
/// (<see cref="GenerateRandomMap"/>), and the merging of many child meshes into one mesh with one texture
/// atlas (<see cref="MeshCombines"/>). The level lies in the horizontal plane: grid column x runs along the
/// scene's x axis, grid row z along its z axis, and cell (x, z) has its tile at (x, 0, z).
/// </summary>
public static class MapHelper
{
    // the turns of a second-kind wall tile about the vertical axis, in degrees
    private static readonly float[] angles = [0f, 90f, 180f, 270f];

    private const int GuideRoadLength = 20;

    /// <summary>
    /// Carves a maze on a grid of <paramref name="size"/> (columns x, rows z) from <paramref name="startPos"/>,
    /// lays a tile on every cell (roads on passages, walls or second-kind walls elsewhere, some interior walls
    /// turned into road at random), and adds a guide road of 20 cells with a door from the entrance toward −z
    /// and from the exit toward +z. Every tile made is appended to the list named for it. Nothing is made when
    /// there is no road or wall template, <paramref name="size"/> is (0, 0), <paramref name="startPos"/> is
    /// (0, 0, 0) or equals <paramref name="outPos"/>. Other input that cannot give a maze (a cell outside the
    /// grid, a missing list or a template that will be needed) is refused before any tile is made.
    /// </summary>
    public static void GenerateRandomMap(Int2 size, Int3 startPos, Int3 inPos, Int3 outPos,
        ObjectTemplate? wallPrefab, Node? wallParent, List<Node> wallList,
        ObjectTemplate? roadPrefab, int roadRandom, Node? roadParent, List<Node> roadList,
        ObjectTemplate? wall2Prefab, Node? wall2Parent, List<Node> wall2List, int wall2Random,
        ObjectTemplate? doorEnter, ObjectTemplate? doorExit, List<Node> doorList, Node? doorParent)
    {
        if (roadPrefab is null || wallPrefab is null || size == new Int2(0, 0) || startPos == outPos || startPos == new Int3(0, 0, 0)) return;
        CheckMapInput(size, startPos, inPos, outPos, wallList, roadList, wall2Prefab, wall2List, wall2Random, doorEnter, doorExit, doorList);

        bool[,] maze = CarveMaze(size, startPos);
        CreateMazeInScene(size, maze, inPos, outPos, wallPrefab, wallParent, roadPrefab, roadRandom, roadParent,
            wallList, roadList, wall2Prefab, wall2Parent, wall2List, wall2Random);
        CreateGuidRoad(inPos, outPos, wallPrefab, roadPrefab, wallList, roadList, wallParent, roadParent,
            doorEnter!, doorExit!, doorList, doorParent);
    }

    /// <summary>The carved grid, indexed [z, x], true for passage: all wall but the start cell, then carved from it.</summary>
    internal static bool[,] CarveMaze(Int2 size, Int3 startPos)
    {
        var maze = new bool[size.Y, size.X];
        var cacheStack = new Stack<Int3>(size.X * size.Y);
        var dirList = new List<int>(4);
        maze[startPos.Z, startPos.X] = true;
        cacheStack.Push(startPos);
        GenerateMaze(size, maze, cacheStack, startPos, dirList);
        return maze;
    }

    // a randomised depth-first backtracker, run as a loop: its depth grows with the number of cells
    private static void GenerateMaze(Int2 size, bool[,] maze, Stack<Int3> cacheStack, Int3 startPos, List<int> dirList)
    {
        RandomService random = Engine.Current.Random;
        Int3 cur = startPos;
        while (true)
        {
            dirList.Clear();
            if (cur.X + 2 < size.X && !maze[cur.Z, cur.X + 2]) dirList.Add(1);
            if (cur.X - 2 > 0 && !maze[cur.Z, cur.X - 2]) dirList.Add(2);
            if (cur.Z + 2 < size.Y && !maze[cur.Z + 2, cur.X]) dirList.Add(3);
            if (cur.Z - 2 > 0 && !maze[cur.Z - 2, cur.X]) dirList.Add(4);
            if (dirList.Count > 0)
            {
                int dir = dirList[random.Range(0, dirList.Count)];
                (int dx, int dz) = dir switch
                {
                    1 => (1, 0),
                    2 => (-1, 0),
                    3 => (0, 1),
                    _ => (0, -1),
                };
                maze[cur.Z + dz, cur.X + dx] = true;
                cur = new Int3(cur.X + dx * 2, cur.Y, cur.Z + dz * 2);
                maze[cur.Z, cur.X] = true;
                cacheStack.Push(cur);
                continue;
            }
            cacheStack.Pop();
            if (cacheStack.Count == 0) return;
            cur = cacheStack.Peek();
        }
    }

    private static void CreateMazeInScene(Int2 size, bool[,] maze, Int3 inPos, Int3 outPos,
        ObjectTemplate wallPrefab, Node? wallParent, ObjectTemplate roadPrefab, int roadRandom, Node? roadParent,
        List<Node> wallList, List<Node> roadList, ObjectTemplate? wall2Prefab, Node? wall2Parent, List<Node> wall2List, int wall2Random)
    {
        maze[inPos.Z, inPos.X] = true;
        maze[outPos.Z, outPos.X] = true;
        if (size.X <= 0) return;
        RandomService random = Engine.Current.Random;
        for (int x = 0; x < size.X; x++)
        {
            for (int z = 0; z < size.Y; z++)
            {
                var p = new Vector3(x, 0, z);
                if (maze[z, x])
                {
                    roadList.Add(Tile(roadPrefab, roadParent, p, Quaternion.Identity));
                }
                else if (x == 0 || z == 0 || x == size.X - 1 || z == size.Y - 1)
                {
                    wallList.Add(Tile(wallPrefab, wallParent, p, Quaternion.Identity));
                }
                else if (random.Range(0, 100) <= roadRandom)
                {
                    maze[z, x] = true;
                    roadList.Add(Tile(roadPrefab, roadParent, p, Quaternion.Identity));
                }
                else if (random.Range(0, 100) <= wall2Random)
                {
                    float angle = angles[random.Range(0, 4)];
                    Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * (MathF.PI / 180f));
                    wall2List.Add(Tile(wall2Prefab, wall2Parent, p, turn));
                }
                else
                {
                    wallList.Add(Tile(wallPrefab, wallParent, p, Quaternion.Identity));
                }
            }
        }
    }

    private static void CreateGuidRoad(Int3 inPos, Int3 outPos, ObjectTemplate wallPrefab, ObjectTemplate roadPrefab,
        List<Node> wallList, List<Node> roadList, Node? wallParent, Node? roadParent,
        ObjectTemplate door_enterPrefab, ObjectTemplate door_exitPrefab, List<Node> doorList, Node? doorParent)
    {
        for (int a = 1; a <= GuideRoadLength; a++)
        {
            roadList.Add(Tile(roadPrefab, roadParent, new Vector3(inPos.X, inPos.Y, inPos.Z - a), Quaternion.Identity));
            wallList.Add(Tile(wallPrefab, wallParent, new Vector3(inPos.X - 1, inPos.Y, inPos.Z - a), Quaternion.Identity));
            wallList.Add(Tile(wallPrefab, wallParent, new Vector3(inPos.X + 1, inPos.Y, inPos.Z - a), Quaternion.Identity));
        }
        doorList.Add(Tile(door_enterPrefab, doorParent, new Vector3(inPos.X - 0.5f, inPos.Y, inPos.Z - GuideRoadLength), Quaternion.Identity));
        for (int a = 1; a <= GuideRoadLength; a++)
        {
            roadList.Add(Tile(roadPrefab, roadParent, new Vector3(outPos.X, outPos.Y, outPos.Z + a), Quaternion.Identity));
            wallList.Add(Tile(wallPrefab, wallParent, new Vector3(outPos.X - 1, outPos.Y, outPos.Z + a), Quaternion.Identity));
            wallList.Add(Tile(wallPrefab, wallParent, new Vector3(outPos.X + 1, outPos.Y, outPos.Z + a), Quaternion.Identity));
        }
        doorList.Add(Tile(door_exitPrefab, doorParent, new Vector3(outPos.X - 0.5f, outPos.Y, outPos.Z + GuideRoadLength), Quaternion.Identity));
    }

    private static Node Tile(ObjectTemplate? prefab, Node? parent, Vector3 position, Quaternion rotation) =>
        PrefabSystem.GetInstantiateNoCache(prefab, parent, position, rotation).Node;

    // checked before the first tile, so refused input leaves no half-built maze in the scene
    private static void CheckMapInput(Int2 size, Int3 startPos, Int3 inPos, Int3 outPos,
        List<Node>? wallList, List<Node>? roadList, ObjectTemplate? wall2Prefab, List<Node>? wall2List, int wall2Random,
        ObjectTemplate? doorEnter, ObjectTemplate? doorExit, List<Node>? doorList)
    {
        if (size.X <= 0 || size.Y <= 0) throw new ArgumentException("GenerateRandomMap() is error! size=" + size, nameof(size));
        CheckCell(size, startPos, nameof(startPos));
        CheckCell(size, inPos, nameof(inPos));
        CheckCell(size, outPos, nameof(outPos));
        if (wallList is null) throw new ArgumentNullException(nameof(wallList), "GenerateRandomMap() is error! wallList=null");
        if (roadList is null) throw new ArgumentNullException(nameof(roadList), "GenerateRandomMap() is error! roadList=null");
        if (wall2List is null) throw new ArgumentNullException(nameof(wall2List), "GenerateRandomMap() is error! wall2List=null");
        if (doorList is null) throw new ArgumentNullException(nameof(doorList), "GenerateRandomMap() is error! doorList=null");
        if (wall2Prefab is null && wall2Random >= 0)
            throw new ArgumentNullException(nameof(wall2Prefab), "GenerateRandomMap() is error! wall2Prefab=null||wall2Random=" + wall2Random.ToString(CultureInfo.InvariantCulture));
        if (doorEnter is null) throw new ArgumentNullException(nameof(doorEnter), "GenerateRandomMap() is error! doorEnter=null");
        if (doorExit is null) throw new ArgumentNullException(nameof(doorExit), "GenerateRandomMap() is error! doorExit=null");
    }

    private static void CheckCell(Int2 size, Int3 cell, string name)
    {
        if (cell.X < 0 || cell.X >= size.X || cell.Z < 0 || cell.Z >= size.Y)
            throw new ArgumentOutOfRangeException(name, $"GenerateRandomMap() is error! {name}={cell}||size={size}");
    }

    /// <summary>
    /// Merges the meshes of <paramref name="childs"/> into one mesh on <paramref name="root"/>: their textures
    /// are packed into one atlas (each distinct texture once), their texture coordinates remapped into their
    /// places in it (pinned to the place's edges outside 0 to 1), their geometry combined in world coordinates
    /// into one sub-mesh, drawn with a copy of the first child's material whose main texture is the atlas; the
    /// objects that carried the children's meshes are switched off. Every child is checked first: one without
    /// what the merge needs is refused, naming it, before anything changes.
    /// </summary>
    public static void MeshCombines(Node root, Node[] childs)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(childs);
        root.Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "网格合并启动! 父物体={0},子物体数目={1}", root.Name, childs.Length));
        if (childs.Length == 0) throw new ArgumentException("MeshCombines() is error! childs=0 (nothing to merge)", nameof(childs));

        int n = childs.Length;
        var renderers = new MeshRenderer[n];
        var holders = new MeshHolder[n];
        for (int i = 0; i < n; i++) renderers[i] = FindActive<MeshRenderer>(childs, i);
        for (int i = 0; i < n; i++) holders[i] = FindActive<MeshHolder>(childs, i);
        var textures = new Texture[n];
        for (int i = 0; i < n; i++)
            textures[i] = renderers[i].SharedMaterial?.MainTexture ?? throw ChildError(childs, i, "its renderer has no material with a main texture");
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            Mesh mesh = holders[i].SharedMesh ?? throw ChildError(childs, i, "its mesh holder has no mesh");
            if (mesh.SubMeshCount == 0) throw ChildError(childs, i, $"its mesh '{mesh.Name}' has no sub-mesh");
            if (mesh.Uv.Length != mesh.VertexCount)
                throw ChildError(childs, i, $"its mesh '{mesh.Name}' has {mesh.Uv.Length} texture coordinates for {mesh.VertexCount} vertices");
            total += mesh.Uv.Length;
        }

        var atlas = new Texture(1920, 1920) { Name = root.Name + " atlas" };
        AtlasRect[] rects = atlas.PackTextures(textures, 0, 1920);

        var remapped = new Vector2[total];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            AtlasRect r = rects[i];
            ReadOnlySpan<Vector2> uv = holders[i].SharedMesh!.Uv;
            for (int j = 0; j < uv.Length; j++)
                remapped[k++] = new Vector2(r.XMin + (r.XMax - r.XMin) * Math.Clamp(uv[j].X, 0f, 1f),
                    r.YMin + (r.YMax - r.YMin) * Math.Clamp(uv[j].Y, 0f, 1f));
        }

        var entries = new CombineEntry[n];
        for (int i = 0; i < n; i++)
        {
            Mesh mesh = holders[i].SharedMesh!;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                entries[i].Mesh = mesh;
                // a child of several sub-meshes keeps them all: every one of its vertices is in the coordinates too
                entries[i].SubMeshIndex = mesh.SubMeshCount == 1 ? s : CombineEntry.AllSubMeshes;
                entries[i].Transform = holders[i].Node.LocalToWorld;
                holders[i].SceneObject.SetActive(false);
            }
        }

        MeshHolder rootHolder = root.SceneObject.Get<MeshHolder>() ?? root.SceneObject.Add<MeshHolder>();
        MeshRenderer rootRenderer = root.SceneObject.Get<MeshRenderer>() ?? root.SceneObject.Add<MeshRenderer>();
        var combined = new Mesh { Name = root.Name + " combined" };
        rootHolder.SharedMesh = combined;
        combined.CombineMeshes(entries, mergeSubMeshes: true, useMatrices: true);
        rootRenderer.SharedMaterial = new Material(renderers[0].SharedMaterial!) { MainTexture = atlas };
        combined.SetUv(remapped);
    }

    // the first component of the kind on the child or below it, among active objects only
    private static T FindActive<T>(Node[] childs, int i) where T : Component
    {
        Node child = childs[i] ?? throw ChildError(childs, i, "there is no node");
        if (child.IsDestroyed) throw ChildError(childs, i, "it is destroyed");
        T? found = child.SceneObject.ActiveInHierarchy ? FindBelow<T>(child) : null;
        return found ?? throw ChildError(childs, i, $"it has no {typeof(T).Name} on itself or below it among active objects");
    }

    private static T? FindBelow<T>(Node node) where T : Component
    {
        if (node.SceneObject.Get<T>() is T own) return own;
        for (int c = 0; c < node.ChildCount; c++)
        {
            Node child = node.GetChild(c);
            if (!child.SceneObject.ActiveSelf || child.IsDestroyed) continue;
            if (FindBelow<T>(child) is T found) return found;
        }
        return null;
    }

    private static ArgumentException ChildError(Node[] childs, int i, string why) =>
        new($"MeshCombines() is error! childs[{i.ToString(CultureInfo.InvariantCulture)}]={childs[i]?.Name ?? "null"}: {why}", nameof(childs));
}
