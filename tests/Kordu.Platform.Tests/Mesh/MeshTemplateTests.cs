/*
 * Writes template files into a test engine's content, loads them by path and checks the mesh
 * components they create. WithBrick supplies an engine that already holds the brick image, to
 * which the tests add a template. Loading parses and checks the text, and Instantiate then builds
 * objects from the result. The tests pin down which meshes and materials are shared, and how a
 * wrong setting is reported.
 */
using Kordu.Platform.Tests.Assets;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Mesh;

/// <summary>Tile objects described in templates: a cube mesh and a material with a texture.</summary>
public sealed class MeshTemplateTests
{
    /// <summary>
    /// The outer object has no mesh itself, so tests go through Node.Find("Mesh") to reach the
    /// components. The texture is named by its content path without the file extension.
    /// </summary>
    private const string Tile = """
        <Object name="Tile">
          <Node/>
          <Object name="Mesh">
            <Node position="0,0.5,0" scale="1,2,1"/>
            <MeshHolder primitive="Cube"/>
            <MeshRenderer texture="Sprites/Brick"/>
          </Object>
        </Object>
        """;

    /// <summary>
    /// The caller owns the engine and must dispose it.
    /// </summary>
    private static TestEngine WithBrick()
    {
        var t = new TestEngine();
        var px = new byte[4 * 4 * 4];
        // The 64 bytes run from 0 to 189 in steps of 3 without wrapping, so all differ and a
        // swapped channel, row or column would show.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 3);
        t.WriteContent("Sprites/Brick.png", PngFile.Encode(4, 4, px, 4));
        return t;
    }

    [Fact]
    public void Copies_of_a_tile_template_share_one_cube_and_one_material_whose_texture_has_the_sprite_s_pixels()
    {
        using TestEngine t = WithBrick();
        t.WriteContent("Level/Tile.tpl", Tile);
        ObjectTemplate template = t.Engine.Assets.Load<ObjectTemplate>("Level/Tile")!;

        SceneObject a = ObjectTemplate.Instantiate(template), b = ObjectTemplate.Instantiate(template);

        MeshHolder ha = a.Node.Find("Mesh")!.SceneObject.Get<MeshHolder>()!, hb = b.Node.Find("Mesh")!.SceneObject.Get<MeshHolder>()!;
        MeshRenderer ra = a.Node.Find("Mesh")!.SceneObject.Get<MeshRenderer>()!, rb = b.Node.Find("Mesh")!.SceneObject.Get<MeshRenderer>()!;
        Assert.Equal(MeshPrimitive.Cube, ha.Primitive);
        // Six faces with four corners each make 24 vertices, so faces do not share corners.
        Assert.Equal(24, ha.SharedMesh!.VertexCount);
        // Same compares references: a change to the shared mesh or material would show on every
        // copy of the tile.
        Assert.Same(ha.SharedMesh, hb.SharedMesh);
        Assert.Same(ra.SharedMaterial, rb.SharedMaterial);
        Texture texture = ra.SharedMaterial!.MainTexture!;
        Assert.Equal((4, 4), (texture.Width, texture.Height));
        // The sprite is loaded through the asset path on its own, so the material's texture is
        // held against what the engine decodes from the same image.
        Assert.Equal(t.Engine.Assets.Load<Sprite>("Sprites/Brick")!.Pixels, texture.Pixels.ToArray());
        Assert.Equal("Sprites/Brick", texture.Name);
    }

    [Fact]
    public void A_new_engine_has_its_own_cube_and_materials()
    {
        // Written in full because inside this namespace the bare name Mesh means the namespace and
        // not the type.
        Kordu.Platform.Mesh first;
        // The first engine is disposed before the second is made, while the reference to its cube
        // is kept for comparing. A cube held in a static field would turn up again in the second
        // engine.
        using (TestEngine t = WithBrick())
        {
            t.WriteContent("Level/Tile.tpl", Tile);
            first = ObjectTemplate.Instantiate(t.Engine.Assets.Load<ObjectTemplate>("Level/Tile")).Node.Find("Mesh")!.SceneObject.Get<MeshHolder>()!.SharedMesh!;
        }
        using TestEngine u = WithBrick();
        u.WriteContent("Level/Tile.tpl", Tile);
        Assert.NotSame(first, ObjectTemplate.Instantiate(u.Engine.Assets.Load<ObjectTemplate>("Level/Tile")).Node.Find("Mesh")!.SceneObject.Get<MeshHolder>()!.SharedMesh);
    }

    /// <summary>
    /// Each row pairs a faulty component element with a piece of text that the error must contain.
    /// </summary>
    public static TheoryData<string, string> BrokenTiles() => new()
    {
        { "<MeshHolder primitive=\"Sphere\"/>", "primitive=\"Sphere\"" },
        { "<MeshRenderer texture=\"Sprites/Missing\"/>", "no Sprite at that path" },
        { "<MeshRenderer material=\"x\"/>", "MeshRenderer has no setting 'material'" },
    };

    [Theory]
    [MemberData(nameof(BrokenTiles))]
    public void A_wrong_mesh_setting_is_an_error_naming_the_file_the_line_and_the_value(string component, string expected)
    {
        using TestEngine t = WithBrick();
        t.WriteContent("Level/Bad.tpl", $"<Object name=\"Bad\">\n  <Node/>\n  {component}\n</Object>");

        // The error must come from Load, before anything is instantiated, even for the texture
        // path that leads to no sprite. ThrowsAny accepts any exception, and IsType then demands
        // the exact type.
        var e = Assert.ThrowsAny<Exception>(() => t.Engine.Assets.Load<ObjectTemplate>("Level/Bad"));

        ContentFormatException format = Assert.IsType<ContentFormatException>(e);
        Assert.Contains("Level/Bad.tpl", format.Message);
        Assert.Equal(3, format.Line);
        Assert.Contains(expected, format.Message);
    }
}
