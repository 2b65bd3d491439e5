// placeholder until the asset store lands
namespace Kordu.Platform;

public abstract class Asset
{
    public string Path { get; internal set; } = "";
}

public sealed class Sprite : Asset
{
    public int Width { get; init; }
    public int Height { get; init; }
    public byte[] Pixels { get; init; } = [];
}

public sealed class SceneAsset : Asset
{
    internal void Build(Engine engine) => throw new NotImplementedException();
}

public sealed class AssetStore
{
    private readonly Engine m_engine;
    internal AssetStore(Engine engine, string root) { m_engine = engine; Root = root; }
    public string Root { get; }
    internal SceneAsset RequireScene(string name) => throw new NotImplementedException(name + m_engine);
}
