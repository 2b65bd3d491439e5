/*
 * MapHelper.MeshCombines merges the meshes and textures of several child nodes into one mesh and
 * one atlas on a root node. Solid, Triangle and Tile build children whose texture and coordinates
 * are known in advance. One test packs the same textures again to get the expected rectangles,
 * then compares the merged coordinates and the atlas pixels with them. The other puts an unusable
 * child after a good one and checks that the call throws and leaves both the root and the good
 * child as they were.
 */
using System.Numerics;

namespace Kordu.Basic.Tests.Level;

using Mesh = Kordu.Platform.Mesh;

/// <summary>Mesh combining with textures placed side by side in the atlas, and children that cannot be merged.</summary>
public sealed class MeshCombinesAtlasTests
{
    /// <summary>
    /// All four bytes of a pixel get the same value, so the red channel alone identifies the
    /// texture later.
    /// </summary>
    private static Texture Solid(int w, int h, byte grey)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, grey);
        return new Texture(w, h, px) { Name = "grey " + grey };
    }

    /// <summary>
    /// The positions all stay at zero, since only the coordinates are compared. At least three are
    /// needed; a fourth is used by no triangle but must still come through the merge.
    /// </summary>
    private static Mesh Triangle(params Vector2[] uv)
    {
        var m = new Mesh { Name = "Triangle" };
        m.SetVertices(new Vector3[uv.Length]);
        m.SetUv(uv);
        m.SetTriangles([0, 1, 2], 0);
        return m;
    }

    // a tile whose mesh sits on a child object, as in the tile templates
    private static Node Tile(string name, Mesh mesh, Material material)
    {
        var tile = new SceneObject(name);
        var body = new SceneObject("Mesh");
        body.Node.SetParent(tile.Node, keepWorld: false);
        body.Add<MeshHolder>().SharedMesh = mesh;
        body.Add<MeshRenderer>().SharedMaterial = material;
        return tile.Node;
    }

    [Fact]
    public void Coordinates_of_children_placed_right_of_and_above_others_in_the_atlas_map_into_their_own_rectangles()
    {
        using var t = new TestEngine();
        // Two opposite corners, an inner point, and a point outside 0 to 1 on both axes.
        Vector2[] uv = [new(0, 0), new(1, 1), new(0.25f, 0.75f), new(2f, -1f)];
        // four squares of one size pack two by two, so two of them start right of the atlas's left edge
        Material[] materials = Enumerable.Range(0, 4).Select(i => new Material { MainTexture = Solid(32, 32, (byte)(40 * i + 10)) }).ToArray();
        Node[] children = materials.Select((m, i) => Tile("T" + i, Triangle(uv), m)).ToArray();
        Node root = new SceneObject("Root").Node;

        MapHelper.MeshCombines(root, children);

        // The order and both numbers must agree with what MeshCombines packs with, because the
        // results are compared exactly.
        AtlasRect[] r = new Texture(1, 1).PackTextures(materials.Select(static m => m.MainTexture!).ToArray(), 0, 1920);
        // Without a rectangle that starts away from zero, a merge that forgot to add the offset
        // would still pass.
        Assert.Contains(r, static x => x.XMin > 0.25f);
        Assert.Contains(r, static x => x.YMin > 0.25f);
        Vector2[] got = root.SceneObject.Get<MeshHolder>()!.SharedMesh!.Uv.ToArray();
        // Four children with four coordinates each, in child order, so child i starts at i * 4.
        Assert.Equal(16, got.Length);
        for (int i = 0; i < 4; i++)
        {
            AtlasRect a = r[i];
            Assert.Equal(new Vector2(a.XMin, a.YMin), got[i * 4]);
            Assert.Equal(new Vector2(a.XMax, a.YMax), got[i * 4 + 1]);
            // With XMin 0.5 and Width 0.5, for example, 0.25 maps to 0.5 + 0.125 = 0.625.
            Assert.Equal(new Vector2(a.XMin + a.Width * 0.25f, a.YMin + a.Height * 0.75f), got[i * 4 + 2]);
            // (2, -1) is held to (1, 0) first, so it lands on the right and bottom edges and does
            // not run into a neighbour's texture.
            Assert.Equal(new Vector2(a.XMax, a.YMin), got[i * 4 + 3]);
        }
        // the atlas drawn is the one the rectangles are in: each rectangle shows its own texture
        Texture atlas = root.SceneObject.Get<MeshRenderer>()!.SharedMaterial!.MainTexture!;
        for (int i = 0; i < 4; i++)
        {
            int px = (int)((r[i].XMin + r[i].Width / 2) * atlas.Width);
            // Coordinates count up from the bottom and pixel rows down from the top. A rectangle
            // over the lower half has its centre at 0.25, which is row 48 of an atlas 64 high.
            int py = (int)((1f - (r[i].YMin + r[i].Height / 2)) * atlas.Height);
            Assert.Equal((byte)(40 * i + 10), atlas.GetPixel(px, py).R);
        }
    }

    /// <summary>
    /// The first string selects the fault in the switch below, the second is the reason the message
    /// must contain.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "switched off", "has no MeshRenderer on itself or below it among active objects" },
        { "under a switched-off parent", "has no MeshRenderer on itself or below it among active objects" },
        { "destroyed", "it is destroyed" },
        { "none", "there is no node" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_child_that_is_switched_off_destroyed_or_missing_is_refused_and_nothing_changes(string fault, string expected)
    {
        using var t = new TestEngine();
        var material = new Material { MainTexture = Solid(4, 4, 1) };
        Node root = new SceneObject("Root").Node;
        Node good = Tile("Good", Mesh.CreateCube(), material);
        // The bad child comes second, so a merge that changed things while still checking would
        // already have touched the good one.
        Node bad = Tile("Bad", Mesh.CreateCube(), material);
        Node?[] children = [good, bad];
        switch (fault)
        {
            // the child's own object is off while the object with its mesh stays on
            case "switched off": bad.SceneObject.SetActive(false); break;
            case "under a switched-off parent":
                var shelf = new SceneObject("Shelf");
                // Bad's own switch stays on; it is inactive only through its parent.
                bad.SetParent(shelf.Node);
                shelf.SetActive(false);
                break;
            case "destroyed": bad.SceneObject.Destroy(); break;
            default: children[1] = null; break;
        }

        var e = Assert.Throws<ArgumentException>(() => MapHelper.MeshCombines(root, children!));

        // The message gives the child's index and name, and the name is expected even for a
        // destroyed child.
        Assert.StartsWith($"MeshCombines() is error! childs[1]={(fault == "none" ? "null" : "Bad")}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.True(good.Find("Mesh")!.SceneObject.ActiveSelf);
        Assert.Null(root.SceneObject.Get<MeshHolder>());
        Assert.Null(root.SceneObject.Get<MeshRenderer>());
    }
}
