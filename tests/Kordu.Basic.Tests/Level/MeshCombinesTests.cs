/*
 * Tests the merging of several tiles into one mesh on a root: vertices moved to their world
 * places, textures packed into one atlas, coordinates moved into each tile's rectangle and the
 * tiles' own mesh objects switched off. Tile, Quad and Solid build the input, with the mesh one
 * level below the tile. Where rectangles matter, a test packs the same textures again with the
 * same arguments instead of stating numbers, so it relies on equal input giving an equal layout.
 */
using System.Numerics;

namespace Kordu.Basic.Tests.Level;

using Mesh = Kordu.Platform.Mesh;

public sealed class MeshCombinesTests
{
    /// <summary>
    /// Four bytes a pixel with the same value in each, alpha included. The size is what counts for
    /// the atlas; the grey only tells textures apart.
    /// </summary>
    private static Texture Solid(int w, int h, byte grey)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, grey);
        return new Texture(w, h, px) { Name = "grey " + grey };
    }

    // a tile whose mesh sits on a child object, as in the tile templates
    private static Node Tile(string name, Vector3 at, Mesh mesh, Material material, Node? parent = null)
    {
        var tile = new SceneObject(name);
        if (parent is not null) tile.Node.SetParent(parent);
        tile.Node.Position = at;
        var body = new SceneObject("Mesh");
        // With keepWorld false the body takes its place from the tile instead of holding on to
        // where it was created.
        body.Node.SetParent(tile.Node, keepWorld: false);
        // The uneven scale makes a merge that ignores the child object's own transform give wrong
        // heights.
        body.Node.LocalScale = new Vector3(1, 2, 1);
        body.Add<MeshHolder>().SharedMesh = mesh;
        body.Add<MeshRenderer>().SharedMaterial = material;
        return tile.Node;
    }

    /// <summary>
    /// The vertices all lie at the origin, since only the coordinates matter. Vertices beyond the
    /// third are in no triangle, and fewer than three give an empty list.
    /// </summary>
    private static Mesh Quad(params Vector2[] uv)
    {
        var m = new Mesh { Name = "Quad" };
        m.SetVertices(new Vector3[uv.Length]);
        m.SetUv(uv);
        m.SetTriangles(uv.Length >= 3 ? [0, 1, 2] : [], 0);
        return m;
    }

    [Fact]
    public void Two_children_become_one_mesh_in_world_places_with_the_atlas_material_and_their_meshes_switch_off()
    {
        using var t = new TestEngine();
        var first = new Material { Name = "first", MainTexture = Solid(64, 64, 10), Color = new Rgba(1, 0.5f, 0.5f) };
        var second = new Material { Name = "second", MainTexture = Solid(32, 32, 200) };
        // Kept aside to show later that the merge did not put the atlas into the first child's own
        // material.
        Texture firstTexture = first.MainTexture!;
        Node root = new SceneObject("Roads").Node;
        Node a = Tile("A", new Vector3(3, 0, 4), Mesh.CreateCube(), first, root);
        Node b = Tile("B", new Vector3(-2, 0, 7), Mesh.CreateCube(), second, root);

        MapHelper.MeshCombines(root, [a, b]);

        Mesh combined = root.SceneObject.Get<MeshHolder>()!.SharedMesh!;
        // A cube has 24 vertices and 36 indexes, so two give 48 and 72, all in a single sub-mesh.
        Assert.Equal(48, combined.VertexCount);
        Assert.Equal(1, combined.SubMeshCount);
        Assert.Equal(72, combined.GetTriangles(0).Length);
        Vector3 top = Mesh.CreateCube().Vertices[8];
        // The vertex is scaled by the body first and then moved by the tile. The second cube
        // follows the first in the list, so its vertex 8 is at 24 + 8.
        Assert.Equal(new Vector3(3, 0, 4) + top * new Vector3(1, 2, 1), combined.Vertices[8]);
        Assert.Equal(new Vector3(-2, 0, 7) + top * new Vector3(1, 2, 1), combined.Vertices[24 + 8]);

        Material material = root.SceneObject.Get<MeshRenderer>()!.SharedMaterial!;
        Assert.NotSame(first, material);
        // The new material takes its colour from the first child, which is why that colour is not
        // plain white.
        Assert.Equal(first.Color, material.Color);
        Texture atlas = material.MainTexture!;
        Assert.NotSame(first.MainTexture, atlas);
        Assert.Same(firstTexture, first.MainTexture); // the children's own materials are left as they were
        Assert.Equal(combined.VertexCount, combined.Uv.Length);
        // The texture order must be that of the children, as rects[0] is compared with the first
        // 24 coordinates and rects[1] with the rest.
        AtlasRect[] rects = new Texture(1, 1).PackTextures([first.MainTexture!, second.MainTexture!], 0, 1920);
        for (int k = 0; k < 24; k++)
        {
            Assert.InRange(combined.Uv[k].X, rects[0].XMin, rects[0].XMax);
            Assert.InRange(combined.Uv[k].Y, rects[0].YMin, rects[0].YMax);
            Assert.InRange(combined.Uv[24 + k].X, rects[1].XMin, rects[1].XMax);
            Assert.InRange(combined.Uv[24 + k].Y, rects[1].YMin, rects[1].YMax);
        }
        // The object that carries the mesh is switched off, while the tile above it stays active
        // and keeps its source mesh.
        Assert.False(a.Find("Mesh")!.SceneObject.ActiveSelf);
        Assert.False(b.Find("Mesh")!.SceneObject.ActiveSelf);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(24, a.Find("Mesh")!.SceneObject.Get<MeshHolder>()!.SharedMesh!.VertexCount);
    }

    [Fact]
    public void Coordinates_map_into_the_child_s_rectangle_and_those_outside_0_to_1_are_pinned_to_its_edges()
    {
        using var t = new TestEngine();
        Node root = new SceneObject("Root").Node;
        var big = new Material { MainTexture = Solid(64, 32, 1) };
        var small = new Material { MainTexture = Solid(16, 16, 2) };
        Node a = Tile("A", Vector3.Zero, Quad(new(0, 0), new(1, 1), new(1.5f, -0.5f)), big);
        Node b = Tile("B", Vector3.Zero, Quad(new(0, 0), new(1, 1), new(1.5f, -0.5f), new(0.25f, 0.5f)), small);

        MapHelper.MeshCombines(root, [a, b]);

        AtlasRect[] r = new Texture(1, 1).PackTextures([big.MainTexture!, small.MainTexture!], 0, 1920);
        Vector2[] uv = root.SceneObject.Get<MeshHolder>()!.SharedMesh!.Uv.ToArray();
        // Three vertices come from the first child and four from the second, so indexes 0 to 2 and
        // 3 to 6 belong to them.
        Assert.Equal(7, uv.Length);
        Assert.Equal(new Vector2(r[0].XMin, r[0].YMin), uv[0]);
        Assert.Equal(new Vector2(r[0].XMax, r[0].YMax), uv[1]);
        // The coordinate (1.5, -0.5) is pinned to (1, 0), the right edge at the lower end, so it
        // cannot reach into a neighbour's part of the atlas.
        Assert.Equal(new Vector2(r[0].XMax, r[0].YMin), uv[2]);
        Assert.Equal(new Vector2(r[1].XMin, r[1].YMin), uv[3]);
        Assert.Equal(new Vector2(r[1].XMax, r[1].YMax), uv[4]);
        Assert.Equal(new Vector2(r[1].XMax, r[1].YMin), uv[5]);
        // Inside the range the mapping is linear: a quarter of the width and half of the height
        // from the rectangle's corner.
        Assert.Equal(new Vector2(r[1].XMin + r[1].Width * 0.25f, r[1].YMin + r[1].Height * 0.5f), uv[6]);
    }

    [Fact]
    public void A_root_that_has_a_holder_and_a_renderer_keeps_them_and_the_log_line_names_it_and_counts_the_children()
    {
        using var t = new TestEngine();
        var rootObject = new SceneObject("Walls");
        MeshHolder holder = rootObject.Add<MeshHolder>();
        MeshRenderer renderer = rootObject.Add<MeshRenderer>();
        var material = new Material { MainTexture = Solid(8, 8, 5) };
        var children = new Node[12];
        for (int i = 0; i < children.Length; i++) children[i] = Tile("W" + i, new Vector3(i, 0, 0), Mesh.CreateCube(), material);

        MapHelper.MeshCombines(rootObject.Node, children);

        // The root had these components already, so the merge must fill them and not add a second
        // pair.
        Assert.Single(rootObject.GetAll<MeshHolder>());
        Assert.Single(rootObject.GetAll<MeshRenderer>());
        // Read through the holder taken before the merge, which shows that this very component
        // received the mesh.
        Assert.Equal(12 * 24, holder.SharedMesh!.VertexCount);
        Assert.NotNull(renderer.SharedMaterial!.MainTexture);
        // one texture given twelve times is packed once
        Assert.Equal((8, 8), (renderer.SharedMaterial.MainTexture!.Width, renderer.SharedMaterial.MainTexture.Height));
        Assert.Contains(t.Lines, l => l.Level == LogLevel.Info && l.Text == "网格合并启动! 父物体=Walls,子物体数目=12");
    }

    [Fact]
    public void A_child_with_two_sub_meshes_keeps_the_triangles_of_both()
    {
        using var t = new TestEngine();
        Mesh two = Quad(new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        // Both triangles use vertices 0 and 2, but each is in a sub-mesh of its own.
        two.SetTriangles([0, 2, 3], 1);
        Node root = new SceneObject("Root").Node;

        MapHelper.MeshCombines(root, [Tile("A", Vector3.Zero, two, new Material { MainTexture = Solid(4, 4, 1) })]);

        // The two lists are joined in sub-mesh order. With a single child the indexes need no
        // shift.
        Assert.Equal([0, 1, 2, 0, 2, 3], root.SceneObject.Get<MeshHolder>()!.SharedMesh!.GetTriangles(0).ToArray());
    }

    /// <summary>
    /// The first text picks the fault to build, the second is the part of the message that must
    /// name it.
    /// </summary>
    public static TheoryData<string, string> Unfit() => new()
    {
        { "no renderer", "has no MeshRenderer on itself or below it among active objects" },
        { "inactive mesh", "has no MeshRenderer on itself or below it among active objects" },
        { "no texture", "its renderer has no material with a main texture" },
        { "no mesh", "its mesh holder has no mesh" },
        { "no sub-mesh", "has no sub-mesh" },
        { "uv short", "has 0 texture coordinates for 3 vertices" },
    };

    [Theory]
    [MemberData(nameof(Unfit))]
    public void A_child_without_what_the_merge_needs_is_named_and_nothing_changes(string fault, string expected)
    {
        using var t = new TestEngine();
        var material = new Material { MainTexture = Solid(4, 4, 1) };
        Node root = new SceneObject("Root").Node;
        Node good = Tile("Good", Vector3.Zero, Mesh.CreateCube(), material);
        Node bad = Tile("Bad", Vector3.One, Mesh.CreateCube(), material);
        // Each fault is put on the object that carries the mesh, while the message is expected to
        // name the tile above it.
        SceneObject body = bad.Find("Mesh")!.SceneObject;
        switch (fault)
        {
            case "no renderer": body.Get<MeshRenderer>()!.Destroy(); break;
            case "inactive mesh": body.SetActive(false); break;
            case "no texture": body.Get<MeshRenderer>()!.SharedMaterial = new Material(); break;
            case "no mesh": body.Get<MeshHolder>()!.SharedMesh = null; break;
            case "no sub-mesh": body.Get<MeshHolder>()!.SharedMesh = new Mesh(); break;
            // The case of short coordinates: three vertices and a triangle, but no coordinates
            // set, hence 0 for 3.
            default:
                var m = new Mesh();
                m.SetVertices(new Vector3[3]);
                m.SetTriangles([0, 1, 2], 0);
                body.Get<MeshHolder>()!.SharedMesh = m;
                break;
        }

        // The good tile comes first, so a merge that worked while it checked would already have
        // changed it when the bad one at index 1 fails.
        var e = Assert.Throws<ArgumentException>(() => MapHelper.MeshCombines(root, [good, bad]));

        Assert.StartsWith("MeshCombines() is error! childs[1]=Bad: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.True(good.Find("Mesh")!.SceneObject.ActiveSelf);
        // The root has not even been given a holder, so the check comes before the components are
        // added.
        Assert.Null(root.SceneObject.Get<MeshHolder>());
        // An empty list of children is refused as well.
        Assert.Throws<ArgumentException>(() => MapHelper.MeshCombines(root, []));
    }
}
