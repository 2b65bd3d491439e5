namespace Kordu.Platform;

/// <summary>How a mesh is drawn: a main texture and a colour that tints it.</summary>
public sealed class Material
{
    public Material() { }

    /// <summary>A copy of <paramref name="source"/>: the same texture and colour, changed independently from then on.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        MainTexture = source.MainTexture;
        Color = source.Color;
    }

    public string Name { get; set; } = "";

    public Texture? MainTexture { get; set; }

    public Rgba Color { get; set; } = new(1f, 1f, 1f, 1f);

    public override string ToString() => $"Material '{Name}'";
}
