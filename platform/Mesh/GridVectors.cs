namespace Kordu.Platform;

/// <summary>A whole-number vector of two components, such as the columns and rows of a grid.</summary>
public readonly record struct Int2(int X, int Y)
{
    public override string ToString() => $"({X}, {Y})";
}

/// <summary>A whole-number vector of three components, such as a cell of a grid in the horizontal plane (X, Z).</summary>
public readonly record struct Int3(int X, int Y, int Z)
{
    public override string ToString() => $"({X}, {Y}, {Z})";
}
