using System.Runtime.CompilerServices;

namespace Kordu.Platform;

/// <summary>The shapes a <see cref="MeshHolder"/> can be given by name in content.</summary>
public enum MeshPrimitive
{
    None,

    /// <summary>The cube of <see cref="Mesh.CreateCube"/>.</summary>
    Cube,
}

/// <summary>Holds the mesh of its object; the object's node places it in the world.</summary>
public sealed class MeshHolder : Component
{
    // every holder given the cube by content shares one cube mesh per engine
    private static readonly EngineLocal<Mesh> s_cube = new(Mesh.CreateCube);

    private MeshPrimitive m_primitive;

    /// <summary>The mesh, shared with whoever else holds it; none draws nothing.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>Gives the holder a built-in shape (the setting content files use); None clears the mesh.</summary>
    public MeshPrimitive Primitive
    {
        get => m_primitive;
        set
        {
            m_primitive = value;
            SharedMesh = value switch
            {
                MeshPrimitive.None => null,
                MeshPrimitive.Cube => s_cube.Get(Engine),
                _ => throw new ArgumentOutOfRangeException(nameof(value), $"There is no mesh primitive {value}."),
            };
        }
    }
}

/// <summary>Draws the mesh of the <see cref="MeshHolder"/> on its object with a material.</summary>
public sealed class MeshRenderer : Component
{
    // the copies of one template share the material of its texture, so their texture is one object
    private static readonly EngineLocal<ConditionalWeakTable<Sprite, Material>> s_materials = new(static () => new());

    private Sprite? m_texture;

    /// <summary>The material, shared with whoever else draws with it; none draws nothing.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>
    /// The picture to draw with (the setting content files use): the renderer gets the one material of this
    /// engine that draws that sprite, whose main texture holds the sprite's pixels.
    /// </summary>
    public Sprite? Texture
    {
        get => m_texture;
        set
        {
            m_texture = value;
            SharedMaterial = value is null ? null : s_materials.Get(Engine).GetValue(value, static s =>
                new Material { Name = s.Path, MainTexture = Kordu.Platform.Texture.FromSprite(s) });
        }
    }
}
