using System.Globalization;
using Kordu.Basic;
using Kordu.Platform;

namespace Kordu.Business;

/// <summary>
/// The pictures and sounds the story panel shows and plays. One that cannot be loaded (no file of that path, or a
/// file that does not decode) is told once a run, however often it is shown: as an error line of the log naming
/// the asset, the node and field that name it, and why; and to the watchers of <see cref="WatchUnloadable"/>, by
/// which the desktop says it whatever the log switch says. The panel goes on without it, as before.
/// </summary>
public static class StoryAssets
{
    private sealed class State
    {
        // (path, kind) told already; a path may be a picture and a sound
        public readonly HashSet<(string Path, Type Kind)> Told = new();
        // sounds are played through the sound service, which loads each path once: checked once each
        public readonly HashSet<string> SoundsChecked = new(StringComparer.Ordinal);
        public Action<StoryAssetException>? Watchers;
    }

    private static readonly EngineLocal<State> s_state = new(static () => new State());

    /// <summary>Calls <paramref name="watcher"/> for each story asset of <paramref name="engine"/> that cannot be loaded, once per asset.</summary>
    public static void WatchUnloadable(Engine engine, Action<StoryAssetException> watcher)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(watcher);
        s_state.Get(engine).Watchers += watcher;
    }

    /// <summary>
    /// The picture at <paramref name="path"/>, loaded through the resource service; none for an empty path and for
    /// one that cannot be loaded, which is told the first time.
    /// </summary>
    internal static Sprite? Picture(string? path, SceneNode node, string field, string? item = null, int number = 0)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Sprite? sprite = ResourceSystem.LoadAsset<Sprite>(path);
        if (sprite is null) Unloadable<Sprite>(path, new Use(node, field, item, number));
        return sprite;
    }

    /// <summary>Checks, the first time a path is played, that the sound at <paramref name="path"/> loads; one that does not is told.</summary>
    internal static void Sound(string? path, SceneNode? node, string field, string? item = null, int number = 0)
    {
        if (string.IsNullOrEmpty(path) || !s_state.Value.SoundsChecked.Add(path)) return;
        if (ResourceSystem.LoadAsset<AudioClip>(path) is null) Unloadable<AudioClip>(path, new Use(node, field, item, number));
    }

    // where the story names an asset; none for the game's own typing sound
    private readonly record struct Use(SceneNode? Node, string Field, string? Item, int Number)
    {
        public override string ToString()
        {
            if (Node is null) return Field;
            string field = Item is null ? Field : string.Create(CultureInfo.InvariantCulture, $"{Field} of {Item} {Number}");
            return $"{field} of {StoryLink.NodeName(Node)}";
        }
    }

    private static void Unloadable<T>(string path, Use use) where T : Asset
    {
        State s = s_state.Value;
        if (s.Told.Contains((path, typeof(T)))) return;
        bool picture = typeof(T) == typeof(Sprite);
        // the resource service keeps the cause to itself: a second try says what it was
        Exception? cause = null;
        try
        {
            if (Engine.Current.Assets.Load<T>(path) is not null) return; // there after all: the next load has it
        }
        catch (Exception e)
        {
            cause = e;
        }
        s.Told.Add((path, typeof(T)));
        string why = cause?.Message ?? (picture
            ? "there is no picture file (.png) of that path in the content folder"
            : "there is no sound file (.wav or .ogg) of that path in the content folder");
        string where = use.Node is null ? "" : PATH.PATH_FILE_SCENENODE + ": ";
        var told = new StoryAssetException(
            $"{where}the {(picture ? "picture" : "sound")} '{path}' ({use}) cannot be loaded: {why}", path, cause);
        Engine.Current.Log.Error(told.Message);
        Action<StoryAssetException>? watchers = s.Watchers;
        if (watchers is null) return;
        // one watcher that fails does not keep the others from it
        foreach (Action<StoryAssetException> watcher in Delegate.EnumerateInvocationList(watchers))
        {
            try
            {
                watcher(told);
            }
            catch (Exception e)
            {
                Engine.Current.Log.Error($"A watcher of the story's assets failed: {e}");
            }
        }
    }
}

/// <summary>A picture or sound of the story that cannot be loaded; its cause is the store's error, none for a missing file.</summary>
public sealed class StoryAssetException : Exception
{
    public StoryAssetException(string message, string assetPath, Exception? inner)
        : base(message, inner)
    {
        AssetPath = assetPath;
    }

    /// <summary>The asset path the story names.</summary>
    public string AssetPath { get; }
}
