using System.Numerics;
using Kordu.Platform;
using Raylib_cs;
using Mesh = Kordu.Platform.Mesh;
using Material = Kordu.Platform.Material;

namespace Kordu.Desktop;

/// <summary>
/// Draws the merged meshes of a maze in 3D: each mesh with its material is uploaded once as a model with
/// its atlas texture, and every frame they are drawn through the scene's orthographic camera. Faces are
/// shaded by the way they face, baked into vertex colours, so walls stand out from the ground.
/// </summary>
public sealed unsafe class MazeRenderer : IDisposable
{
    private static readonly Vector3 s_light = Vector3.Normalize(new Vector3(0.45f, 1f, 0.3f));

    private readonly List<(Model Model, Raylib_cs.Texture2D Texture, Node Node)> m_models = new();
    private readonly Camera m_camera;

    /// <summary>Uploads every active mesh renderer of <paramref name="engine"/> that has a mesh and a textured material.</summary>
    public MazeRenderer(Engine engine, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(engine);
        m_camera = camera ?? throw new ArgumentNullException(nameof(camera));
        foreach (MeshRenderer renderer in engine.Graph.FindAll<MeshRenderer>())
        {
            Mesh? mesh = renderer.SceneObject.Get<MeshHolder>()?.SharedMesh;
            Material? material = renderer.SharedMaterial;
            if (mesh is null || material?.MainTexture is null || mesh.IndexCount == 0) continue;
            m_models.Add((Upload(mesh, material.Color), Upload(material.MainTexture), renderer.Node));
            Model model = m_models[^1].Model;
            model.Materials[0].Maps[(int)MaterialMapIndex.Albedo].Texture = m_models[^1].Texture;
        }
    }

    /// <summary>The number of models drawn each frame.</summary>
    public int ModelCount => m_models.Count;

    /// <summary>The picture of the camera as the window's 3D camera.</summary>
    public Camera3D View()
    {
        Vector3 position = m_camera.Node.Position;
        return new Camera3D
        {
            Position = position,
            Target = position + m_camera.ViewDirection,
            Up = m_camera.UpDirection,
            // an orthographic view's height in world units: twice the orthographic size
            FovY = m_camera.OrthographicSize * 2f,
            Projection = CameraProjection.Orthographic,
        };
    }

    /// <summary>Draws the models; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        Rgba b = m_camera.Background;
        Raylib.ClearBackground(new Color((byte)(b.R * 255), (byte)(b.G * 255), (byte)(b.B * 255), (byte)255));
        Raylib.BeginMode3D(View());
        for (int i = 0; i < m_models.Count; i++)
        {
            (Model model, _, Node node) = m_models[i];
            // the window library keeps its matrices transposed from ours
            model.Transform = Matrix4x4.Transpose(node.LocalToWorld);
            Raylib.DrawModel(model, Vector3.Zero, 1f, Color.White);
        }
        Raylib.EndMode3D();
    }

    // triangles written out vertex by vertex: a merged maze has more vertices than 16-bit indices reach
    private static Model Upload(Mesh mesh, Rgba tint)
    {
        int count = mesh.IndexCount;
        var gpu = new Raylib_cs.Mesh(count, count / 3);
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        Span<Vector3> positions = gpu.VerticesAs<Vector3>();
        Span<Vector2> coords = gpu.TexCoordsAs<Vector2>();
        Span<Color> colours = gpu.ColorsAs<Color>();
        ReadOnlySpan<Vector3> vertices = mesh.Vertices, normals = mesh.Normals;
        ReadOnlySpan<Vector2> uv = mesh.Uv;
        int at = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            ReadOnlySpan<int> tris = mesh.GetTriangles(s);
            for (int k = 0; k < tris.Length; k++, at++)
            {
                int v = tris[k];
                positions[at] = vertices[v];
                // texture rows run downward in the window library, upward in ours
                coords[at] = uv.Length == 0 ? Vector2.Zero : new Vector2(uv[v].X, 1f - uv[v].Y);
                float light = normals.Length == 0 ? 1f : 0.5f + 0.5f * MathF.Max(0f, Vector3.Dot(normals[v], s_light));
                colours[at] = new Color((byte)(255 * light * tint.R), (byte)(255 * light * tint.G), (byte)(255 * light * tint.B), (byte)(255 * tint.A));
            }
        }
        Raylib.UploadMesh(ref gpu, false);
        return Raylib.LoadModelFromMesh(gpu);
    }

    private static Raylib_cs.Texture2D Upload(Texture texture)
    {
        ReadOnlySpan<byte> pixels = texture.Pixels;
        var image = new Image
        {
            Data = Raylib.MemAlloc((uint)pixels.Length),
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        pixels.CopyTo(new Span<byte>(image.Data, pixels.Length));
        Raylib_cs.Texture2D gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // the atlas has no gap between its pictures: sample the nearest pixel so none bleeds into another
        Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        return gpu;
    }

    public void Dispose()
    {
        foreach ((Model model, Raylib_cs.Texture2D texture, _) in m_models)
        {
            Raylib.UnloadModel(model);
            Raylib.UnloadTexture(texture);
        }
        m_models.Clear();
    }
}
