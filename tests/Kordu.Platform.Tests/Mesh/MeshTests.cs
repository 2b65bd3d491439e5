/*
 * Checks how a Mesh builds a cube, combines other meshes and refuses geometry that does not fit
 * together. Several tests start from Mesh.CreateCube, whose 24 vertices and 36 triangle indices
 * give known numbers to compare with, while TwoSubMeshes supplies a source with two sub-meshes and
 * no texture coordinates. Computed vectors are compared through AssertNear; counts, indices and
 * copied data must match exactly. Refusals are a table of expected message text and action, run by
 * one theory.
 */
using System.Numerics;

namespace Kordu.Platform.Tests.Mesh;

using Mesh = Kordu.Platform.Mesh;

public sealed class MeshTests
{
    /// <summary>
    /// Compares by distance because normalizing and turning by MathF.PI / 2 leave rounding errors
    /// that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_cube_has_four_vertices_a_face_each_face_s_triangles_turn_outward_and_cover_the_texture()
    {
        Mesh cube = Mesh.CreateCube();

        Assert.Equal(24, cube.VertexCount);
        Assert.Equal(1, cube.SubMeshCount);
        ReadOnlySpan<int> tris = cube.GetTriangles(0);
        // Six faces of two triangles with three corners each: 6 * 2 * 3 = 36 indices.
        Assert.Equal(36, tris.Length);
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = cube.Vertices[tris[t]], b = cube.Vertices[tris[t + 1]], c = cube.Vertices[tris[t + 2]];
            Vector3 facing = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // counter-clockwise seen from outside: the winding agrees with the stored normal, which points away from the centre
            AssertNear(cube.Normals[tris[t]], facing);
            // The triangle's centroid serves as the outward direction because the cube is centred
            // on the origin. On the +x face the centroid has x = 0.5 and the normal is (1, 0, 0),
            // so the product is 0.5.
            Assert.True(Vector3.Dot(facing, (a + b + c) / 3f) > 0);
        }
        // Relies on the four vertices of a face being stored together, so that face f starts at f
        // * 4.
        for (int f = 0; f < 6; f++)
        {
            Vector2[] uv = cube.Uv.Slice(f * 4, 4).ToArray();
            Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], uv);
        }
        foreach (Vector3 v in cube.Vertices)
            Assert.Equal(0.5f, MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))));
    }

    [Fact]
    public void Combining_applies_each_entry_s_matrix_keeps_every_vertex_and_offsets_the_triangles()
    {
        Mesh cube = Mesh.CreateCube();
        var combined = new Mesh();
        Matrix4x4 moved = Matrix4x4.CreateTranslation(10, 0, 0);
        // With row vectors the leftmost matrix acts first: scale, then turn, then lift by 2. The y
        // scale of 0.1 would shorten the +y normal to 0.1 if it were only transformed, so the
        // normal check below needs it brought back to length 1.
        Matrix4x4 squashed = Matrix4x4.CreateScale(1, 0.1f, 4) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 2, 0);

        combined.CombineMeshes([new CombineEntry { Mesh = cube, Transform = moved }, new CombineEntry { Mesh = cube, Transform = squashed }]);

        Assert.Equal(48, combined.VertexCount);
        Assert.Equal(1, combined.SubMeshCount);
        Assert.Equal(72, combined.GetTriangles(0).Length);
        for (int k = 0; k < 24; k++)
        {
            AssertNear(Vector3.Transform(cube.Vertices[k], moved), combined.Vertices[k]);
            AssertNear(Vector3.Transform(cube.Vertices[k], squashed), combined.Vertices[24 + k]);
            // The second cube's indices start at 36, after the first cube's, and each is raised by
            // the 24 vertices stored before its own. Without that offset they would draw the first
            // cube again.
            Assert.Equal(cube.GetTriangles(0)[k] + 24, combined.GetTriangles(0)[36 + k]);
        }
        // a squashed face's normal stays square to the face and of length 1
        int top = 2 * 4; // the cube's +y face
        AssertNear(Vector3.UnitY, combined.Normals[24 + top]);
        Assert.Equal(cube.Uv.ToArray(), combined.Uv.Slice(24).ToArray());
    }

    [Fact]
    public void Sub_meshes_stay_apart_when_not_merged_and_an_entry_takes_one_or_all_of_its_mesh_s_sub_meshes()
    {
        Mesh two = TwoSubMeshes();
        var separate = new Mesh();
        // Each entry becomes one sub-mesh of the result. The first brings only [1, 2, 3]; the
        // second joins both of its lists and adds 4, the vertices already placed, giving [4, 5, 6]
        // and [5, 6, 7].
        separate.CombineMeshes([new CombineEntry { Mesh = two, SubMeshIndex = 1, Transform = Matrix4x4.Identity },
            new CombineEntry { Mesh = two, SubMeshIndex = CombineEntry.AllSubMeshes, Transform = Matrix4x4.Identity }], mergeSubMeshes: false);

        Assert.Equal(2, separate.SubMeshCount);
        Assert.Equal([1, 2, 3], separate.GetTriangles(0).ToArray());
        Assert.Equal([4, 5, 6, 5, 6, 7], separate.GetTriangles(1).ToArray());
        // Both entries bring all four vertices, even the first, whose triangle uses only three.
        Assert.Equal(8, separate.VertexCount);
        // no uv on the source: the combined mesh has none either
        Assert.Equal(0, separate.Uv.Length);
    }

    [Fact]
    public void Without_matrices_positions_are_copied_as_they_are()
    {
        var combined = new Mesh();
        combined.CombineMeshes([new CombineEntry { Mesh = Mesh.CreateCube(), Transform = Matrix4x4.CreateTranslation(5, 5, 5) }], useMatrices: false);
        Assert.Equal(Mesh.CreateCube().Vertices.ToArray(), combined.Vertices.ToArray());
    }

    /// <summary>
    /// The calls are wrapped in actions so that they throw inside the theory and not while the
    /// table is being built. Shrinking the cube to 3 vertices is refused because its existing
    /// triangles still point at vertex 3.
    /// </summary>
    public static TheoryData<string, Action> Refusals() => new()
    {
        { "entry 1 has no mesh", () => new Mesh().CombineMeshes([new CombineEntry { Mesh = Mesh.CreateCube() }, new CombineEntry()]) },
        { "sub-mesh 2", () => new Mesh().CombineMeshes([new CombineEntry { Mesh = TwoSubMeshes(), SubMeshIndex = 2 }]) },
        { "takes 24 texture coordinates, not 3", () => Mesh.CreateCube().SetUv(new Vector2[3]) },
        { "takes 24 normals, not 25", () => Mesh.CreateCube().SetNormals(new Vector3[25]) },
        { "come in threes", () => Mesh.CreateCube().SetTriangles([0, 1], 0) },
        { "is 24, outside its 24 vertices", () => Mesh.CreateCube().SetTriangles([0, 1, 24], 0) },
        { "uses vertex 3, but only 3 vertices", () => Mesh.CreateCube().SetVertices(new Vector3[3]) },
        { "there is no sub-mesh 1", () => Mesh.CreateCube().GetTriangles(1).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Wrong_geometry_is_refused_with_a_message_that_says_what(string expected, Action act)
    {
        // ThrowsAny also accepts types derived from ArgumentException.
        Exception e = Assert.ThrowsAny<ArgumentException>(act);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void New_vertices_of_another_count_drop_the_texture_coordinates_that_no_longer_fit()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[3]);
        mesh.SetUv(new Vector2[3]);
        // The same count keeps the coordinates; going from 3 to 4 drops them all.
        mesh.SetVertices(new Vector3[3]);
        Assert.Equal(3, mesh.Uv.Length);
        mesh.SetVertices(new Vector3[4]);
        Assert.Equal(0, mesh.Uv.Length);
    }

    /// <summary>
    /// The vertices are set first because triangle indices are checked against them. The two index
    /// lists differ so that a result shows which sub-mesh it came from.
    /// </summary>
    private static Mesh TwoSubMeshes()
    {
        var m = new Mesh { Name = "Two" };
        m.SetVertices(new Vector3[4]);
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([1, 2, 3], 1);
        return m;
    }
}
