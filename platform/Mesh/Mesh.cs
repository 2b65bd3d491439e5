using System.Numerics;

namespace Kordu.Platform;

/// <summary>
/// Geometry: vertex positions with optional texture coordinates and normals (one of each per vertex),
/// and one or more sub-meshes, each a list of triangles (three vertex indices each, counter-clockwise
/// seen from the front). Texture coordinate (0, 0) is the bottom-left of a texture, (1, 1) its top-right.
/// Indices are 32-bit, so a mesh holds as many vertices as memory allows.
/// </summary>
public sealed class Mesh
{
    private Vector3[] m_vertices = [];
    private Vector2[] m_uv = [];
    private Vector3[] m_normals = [];
    private readonly List<int[]> m_subMeshes = [];

    public string Name { get; set; } = "";

    public int VertexCount => m_vertices.Length;

    public ReadOnlySpan<Vector3> Vertices => m_vertices;

    /// <summary>The first texture-coordinate channel: empty, or one pair per vertex.</summary>
    public ReadOnlySpan<Vector2> Uv => m_uv;

    /// <summary>The normals: empty, or one per vertex.</summary>
    public ReadOnlySpan<Vector3> Normals => m_normals;

    /// <summary>The number of sub-meshes; setting it adds empty ones or drops those at the end.</summary>
    public int SubMeshCount
    {
        get => m_subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(SubMeshCount));
            while (m_subMeshes.Count < value) m_subMeshes.Add([]);
            if (m_subMeshes.Count > value) m_subMeshes.RemoveRange(value, m_subMeshes.Count - value);
        }
    }

    /// <summary>The number of indices over every sub-mesh (three a triangle).</summary>
    public int IndexCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_subMeshes.Count; i++) n += m_subMeshes[i].Length;
            return n;
        }
    }

    /// <summary>Replaces the positions. Texture coordinates and normals of another count no longer fit and are dropped; triangles must stay in range.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        for (int s = 0; s < m_subMeshes.Count; s++)
            foreach (int index in m_subMeshes[s])
                if (index >= vertices.Length)
                    throw new ArgumentException($"The mesh '{Name}' has a triangle of sub-mesh {s} that uses vertex {index}, but only {vertices.Length} vertices are given; set the triangles first.", nameof(vertices));
        if (vertices.Length != m_vertices.Length)
        {
            m_uv = [];
            m_normals = [];
        }
        m_vertices = vertices.ToArray();
    }

    /// <summary>Replaces the first texture-coordinate channel: one pair per vertex, or none to clear it.</summary>
    public void SetUv(ReadOnlySpan<Vector2> uv)
    {
        if (uv.Length != 0 && uv.Length != m_vertices.Length)
            throw new ArgumentException($"The mesh '{Name}' has {m_vertices.Length} vertices, so it takes {m_vertices.Length} texture coordinates, not {uv.Length}.", nameof(uv));
        m_uv = uv.ToArray();
    }

    /// <summary>Replaces the normals: one per vertex, or none to clear them.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        if (normals.Length != 0 && normals.Length != m_vertices.Length)
            throw new ArgumentException($"The mesh '{Name}' has {m_vertices.Length} vertices, so it takes {m_vertices.Length} normals, not {normals.Length}.", nameof(normals));
        m_normals = normals.ToArray();
    }

    /// <summary>The triangles of sub-mesh <paramref name="subMesh"/>.</summary>
    public ReadOnlySpan<int> GetTriangles(int subMesh)
    {
        CheckSubMesh(subMesh);
        return m_subMeshes[subMesh];
    }

    /// <summary>Replaces the triangles of a sub-mesh; the index one past the last adds a sub-mesh.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh)
    {
        if (subMesh < 0 || subMesh > m_subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"The mesh '{Name}' has {m_subMeshes.Count} sub-mesh(es); sub-mesh {subMesh} cannot be set.");
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Triangles come in threes of indices; {triangles.Length} indices were given for the mesh '{Name}'.", nameof(triangles));
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)m_vertices.Length)
                throw new ArgumentException($"Index {i} of the triangles for the mesh '{Name}' is {triangles[i]}, outside its {m_vertices.Length} vertices.", nameof(triangles));
        if (subMesh == m_subMeshes.Count) m_subMeshes.Add(triangles.ToArray());
        else m_subMeshes[subMesh] = triangles.ToArray();
    }

    /// <summary>
    /// Replaces this mesh by the combination of <paramref name="entries"/>, in order: every vertex of each
    /// entry's mesh, with the triangles of the entry's sub-mesh (all of them for <see cref="CombineEntry.AllSubMeshes"/>).
    /// With <paramref name="mergeSubMeshes"/> the result has one sub-mesh, otherwise one per entry; with
    /// <paramref name="useMatrices"/> positions and normals go through each entry's matrix. A channel that
    /// some meshes lack is filled with zeros for their vertices.
    /// </summary>
    public void CombineMeshes(ReadOnlySpan<CombineEntry> entries, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        long vertexTotal = 0, indexTotal = 0;
        bool anyUv = false, anyNormals = false;
        for (int i = 0; i < entries.Length; i++)
        {
            Mesh mesh = entries[i].Mesh ?? throw new ArgumentException($"Combine entry {i} has no mesh.", nameof(entries));
            int s = entries[i].SubMeshIndex;
            if (s != CombineEntry.AllSubMeshes && (s < 0 || s >= mesh.SubMeshCount))
                throw new ArgumentException($"Combine entry {i} names sub-mesh {s} of the mesh '{mesh.Name}', which has {mesh.SubMeshCount}.", nameof(entries));
            vertexTotal += mesh.VertexCount;
            indexTotal += s == CombineEntry.AllSubMeshes ? mesh.IndexCount : mesh.m_subMeshes[s].Length;
            anyUv |= mesh.m_uv.Length != 0;
            anyNormals |= mesh.m_normals.Length != 0;
        }
        if (vertexTotal > Array.MaxLength || indexTotal > Array.MaxLength)
            throw new ArgumentException($"The combined mesh would have {vertexTotal:N0} vertices and {indexTotal:N0} indices, more than one mesh can hold ({Array.MaxLength:N0}).", nameof(entries));

        var vertices = new Vector3[vertexTotal];
        var uv = anyUv ? new Vector2[vertexTotal] : [];
        var normals = anyNormals ? new Vector3[vertexTotal] : [];
        var merged = mergeSubMeshes ? new int[indexTotal] : null;
        var separate = mergeSubMeshes ? null : new List<int[]>(entries.Length);
        int v0 = 0, at = 0;
        for (int i = 0; i < entries.Length; i++)
        {
            CombineEntry e = entries[i];
            Mesh mesh = e.Mesh!;
            Matrix4x4 m = useMatrices ? e.Transform : Matrix4x4.Identity;
            Matrix4x4 normalMatrix = NormalMatrix(m);
            for (int k = 0; k < mesh.m_vertices.Length; k++) vertices[v0 + k] = Vector3.Transform(mesh.m_vertices[k], m);
            if (mesh.m_uv.Length != 0) mesh.m_uv.CopyTo(uv, v0);
            for (int k = 0; k < mesh.m_normals.Length; k++)
            {
                Vector3 n = Vector3.TransformNormal(mesh.m_normals[k], normalMatrix);
                float length = n.Length();
                normals[v0 + k] = length > 0 ? n / length : n;
            }
            int[] own = separate is null ? merged! : new int[e.SubMeshIndex == CombineEntry.AllSubMeshes ? mesh.IndexCount : mesh.m_subMeshes[e.SubMeshIndex].Length];
            int ownAt = separate is null ? at : 0;
            for (int s = 0; s < mesh.m_subMeshes.Count; s++)
            {
                if (e.SubMeshIndex != CombineEntry.AllSubMeshes && s != e.SubMeshIndex) continue;
                int[] tris = mesh.m_subMeshes[s];
                for (int k = 0; k < tris.Length; k++) own[ownAt++] = tris[k] + v0;
            }
            if (separate is null) at = ownAt;
            else separate.Add(own);
            v0 += mesh.m_vertices.Length;
        }
        m_vertices = vertices;
        m_uv = uv;
        m_normals = normals;
        m_subMeshes.Clear();
        if (merged is not null) m_subMeshes.Add(merged);
        else m_subMeshes.AddRange(separate!);
    }

    // normals follow the inverse transpose, so a scaled cube keeps its faces' normals square to them
    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        if (m.IsIdentity) return m;
        return Matrix4x4.Invert(m, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : m;
    }

    private void CheckSubMesh(int subMesh)
    {
        if (subMesh < 0 || subMesh >= m_subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"The mesh '{Name}' has {m_subMeshes.Count} sub-mesh(es); there is no sub-mesh {subMesh}.");
    }

    /// <summary>
    /// A cube of side 1 centred on the origin: 24 vertices (four a face, so each face has its own normal and
    /// its own texture coordinates from (0, 0) to (1, 1)) and 12 triangles in one sub-mesh.
    /// </summary>
    public static Mesh CreateCube()
    {
        // each face: its normal, then the directions in which u and v grow; u × v is the normal
        ReadOnlySpan<Vector3> faces =
        [
            Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY,
            -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY,
            Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ,
            -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ,
            Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY,
            -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY,
        ];
        ReadOnlySpan<Vector2> corners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        var vertices = new Vector3[24];
        var uv = new Vector2[24];
        var normals = new Vector3[24];
        var triangles = new int[36];
        for (int f = 0; f < 6; f++)
        {
            Vector3 n = faces[f * 3], u = faces[f * 3 + 1], v = faces[f * 3 + 2];
            for (int c = 0; c < 4; c++)
            {
                int k = f * 4 + c;
                vertices[k] = n * 0.5f + u * (corners[c].X - 0.5f) + v * (corners[c].Y - 0.5f);
                uv[k] = corners[c];
                normals[k] = n;
            }
            int t = f * 6, b = f * 4;
            triangles[t] = b;
            triangles[t + 1] = b + 1;
            triangles[t + 2] = b + 2;
            triangles[t + 3] = b;
            triangles[t + 4] = b + 2;
            triangles[t + 5] = b + 3;
        }
        var mesh = new Mesh { Name = "Cube" };
        mesh.SetVertices(vertices);
        mesh.SetUv(uv);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }
}

/// <summary>One mesh to combine: the mesh, which of its sub-meshes, and the matrix that places it.</summary>
public struct CombineEntry
{
    /// <summary>The sub-mesh index that takes every sub-mesh of the entry's mesh.</summary>
    public const int AllSubMeshes = -1;

    public Mesh? Mesh;
    public int SubMeshIndex;
    public Matrix4x4 Transform;
}
