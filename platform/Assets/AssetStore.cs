using System.Reflection;
using System.Runtime.CompilerServices;
using StbImageSharp;

namespace Kordu.Platform;

/// <summary>
/// The game's assets under one root folder, addressed by "/"-separated paths without extension. The
/// extension of a file decides its kind, one kind per extension (letter case ignored): .tpl object
/// templates, .scene scenes, .png sprites, .txt/.xml/.json/.csv text, .ttf/.otf fonts, .wav/.ogg audio
/// clips. Loaded assets are cached by path and kind until a release finds nothing referencing them.
/// Main thread only.
/// </summary>
public sealed class AssetStore
{
    private enum Kind { Template, Scene, Sprite, Text, Font, Audio }

    private sealed record KindInfo(Kind Kind, Type Type);

    private static readonly Dictionary<string, KindInfo> s_byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".tpl"] = new(Kind.Template, typeof(ObjectTemplate)),
        [".scene"] = new(Kind.Scene, typeof(SceneAsset)),
        [".png"] = new(Kind.Sprite, typeof(Sprite)),
        [".txt"] = new(Kind.Text, typeof(TextAsset)),
        [".xml"] = new(Kind.Text, typeof(TextAsset)),
        [".json"] = new(Kind.Text, typeof(TextAsset)),
        [".csv"] = new(Kind.Text, typeof(TextAsset)),
        [".ttf"] = new(Kind.Font, typeof(FontAsset)),
        [".otf"] = new(Kind.Font, typeof(FontAsset)),
        [".wav"] = new(Kind.Audio, typeof(AudioClip)),
        [".ogg"] = new(Kind.Audio, typeof(AudioClip)),
    };

    // hidden files (dot files on Unix) are not assets
    private static readonly EnumerationOptions s_oneFolder = new() { IgnoreInaccessible = true, MatchType = MatchType.Simple };
    private static readonly EnumerationOptions s_allFolders = new() { IgnoreInaccessible = true, MatchType = MatchType.Simple, RecurseSubdirectories = true };

    private static readonly StringComparison s_fileSystemCase = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly Engine m_engine;
    private readonly string m_rootPrefix;
    private Dictionary<(string Path, Type Kind), Asset> m_cache = new();
    // templates and scenes being read, so a file that names itself gets the asset under construction
    private readonly Dictionary<(string Path, Type Kind), Asset> m_reading = new();

    internal AssetStore(Engine engine, string root)
    {
        ArgumentNullException.ThrowIfNull(root);
        m_engine = engine;
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        m_rootPrefix = Root + Path.DirectorySeparatorChar;
    }

    /// <summary>The full path of the root folder.</summary>
    public string Root { get; }

    /// <summary>How many assets the cache holds.</summary>
    public int CachedCount => m_cache.Count;

    internal ComponentCatalog Catalog { get; } = new();

    /// <summary>Makes the component types of <paramref name="module"/> nameable in templates and scenes.</summary>
    public void RegisterComponentModule(Assembly module)
    {
        ArgumentNullException.ThrowIfNull(module);
        Catalog.Register(module);
    }

    /// <summary>
    /// The asset of kind <typeparamref name="T"/> at <paramref name="path"/>, or none when no file of that
    /// kind has the path (an empty path names nothing). A file that cannot be read throws
    /// <see cref="ContentFormatException"/>; a path that would leave the root throws <see cref="AssetPathException"/>.
    /// </summary>
    public T? Load<T>(string path) where T : Asset => (T?)LoadKind(typeof(T), path);

    /// <summary>
    /// Every asset of kind <typeparamref name="T"/> at <paramref name="path"/>: the asset with that path and
    /// everything below the folder of that path (the whole store for an empty path), ordered by asset path.
    /// </summary>
    public T[] LoadAll<T>(string path) where T : Asset
    {
        CheckPath(path);
        var found = new Dictionary<(string Path, Type Kind), string>();
        if (path.Length != 0)
        {
            foreach ((string file, KindInfo info) in FilesAt(path, typeof(T)))
                Note(found, path, info.Type, Path.GetFileName(file));
        }
        string folder = path.Length == 0 ? Root : Path.Combine(Root, path);
        if (Directory.Exists(folder))
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*", s_allFolders))
            {
                string ext = Path.GetExtension(file);
                if (!s_byExtension.TryGetValue(ext, out KindInfo? info) || !typeof(T).IsAssignableFrom(info.Type)) continue;
                string relative = Path.GetRelativePath(Root, file);
                if (Path.DirectorySeparatorChar != '/') relative = relative.Replace(Path.DirectorySeparatorChar, '/');
                string assetPath = relative[..^ext.Length];
                if (WhyRefused(assetPath) is not null) continue; // a file name that no path can reach
                Note(found, assetPath, info.Type, Path.GetFileName(file));
            }
        }
        var order = found.ToList();
        order.Sort(static (a, b) =>
        {
            int c = string.CompareOrdinal(a.Key.Path, b.Key.Path);
            return c != 0 ? c : string.CompareOrdinal(a.Value, b.Value);
        });
        var result = new List<T>(order.Count);
        foreach (var entry in order)
            if (LoadKind(entry.Key.Kind, entry.Key.Path) is T asset) result.Add(asset);
        return result.ToArray();
    }

    // the file that Load picks for a path and kind is the first by ordinal file name
    private static void Note(Dictionary<(string, Type), string> found, string path, Type kind, string fileName)
    {
        if (!found.TryGetValue((path, kind), out string? had) || string.CompareOrdinal(fileName, had) < 0)
            found[(path, kind)] = fileName;
    }

    /// <summary>
    /// Loads the asset in a later frame (frame phase 6); the request's asset is none when there is none.
    /// A refused path throws now.
    /// </summary>
    public AssetRequest<T> LoadAsync<T>(string path) where T : Asset
    {
        CheckPath(path);
        var request = new AssetRequest<T>(m_engine, this, path);
        m_engine.Operations.Add(request);
        return request;
    }

    /// <summary>
    /// Drops from the cache, in a later frame, every asset that nothing else references any more; the
    /// others stay cached.
    /// </summary>
    public AssetReleaseOperation ReleaseUnused()
    {
        var op = new AssetReleaseOperation(m_engine, this);
        m_engine.Operations.Add(op);
        return op;
    }

    /// <summary>The scene file "Scenes/NAME"; fails naming the file when it is missing.</summary>
    internal SceneAsset RequireScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string path = "Scenes/" + name;
        return Load<SceneAsset>(path) ?? throw new FileNotFoundException(
            $"There is no scene file '{path}.scene' in the asset store ({Root}).", Path.Combine(Root, path + ".scene"));
    }

    /// <summary>Releases unreferenced assets now; the number released.</summary>
    internal int ReleaseNow()
    {
        int before = m_cache.Count;
        List<((string, Type) Key, WeakReference<Asset> Asset)> weak = Weaken();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (((string, Type) key, WeakReference<Asset> reference) in weak)
            if (reference.TryGetTarget(out Asset? alive)) m_cache[key] = alive;
        return before - m_cache.Count;
    }

    // a method of its own, so that no local of the caller keeps an asset alive through the collection
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<((string, Type), WeakReference<Asset>)> Weaken()
    {
        var weak = new List<((string, Type), WeakReference<Asset>)>(m_cache.Count);
        foreach (KeyValuePair<(string Path, Type Kind), Asset> entry in m_cache)
            weak.Add((entry.Key, new WeakReference<Asset>(entry.Value)));
        m_cache = new Dictionary<(string Path, Type Kind), Asset>(weak.Count);
        return weak;
    }

    internal Asset? LoadKind(Type kind, string path)
    {
        CheckPath(path);
        if (path.Length == 0) return null;
        if (m_cache.TryGetValue((path, kind), out Asset? cached)) return cached;
        if (m_reading.TryGetValue((path, kind), out Asset? reading)) return reading;

        string? best = null;
        KindInfo? bestInfo = null;
        foreach ((string file, KindInfo info) in FilesAt(path, kind))
        {
            if (best is null || string.CompareOrdinal(Path.GetFileName(file), Path.GetFileName(best)) < 0)
            {
                best = file;
                bestInfo = info;
            }
        }
        if (best is null || bestInfo is null) return null;

        var key = (path, bestInfo.Type);
        if (m_cache.TryGetValue(key, out cached)) return cached;
        if (m_reading.TryGetValue(key, out reading)) return reading;
        Asset asset = Read(bestInfo, path, best);
        m_cache[key] = asset;
        return asset;
    }

    /// <summary>The files whose asset path is <paramref name="path"/> and whose kind is a <paramref name="kind"/>.</summary>
    private IEnumerable<(string File, KindInfo Info)> FilesAt(string path, Type kind)
    {
        int slash = path.LastIndexOf('/');
        string folder = slash < 0 ? Root : Path.Combine(Root, path[..slash]);
        string name = path[(slash + 1)..];
        if (!Directory.Exists(folder)) yield break;
        foreach (string file in Directory.EnumerateFiles(folder, name + ".*", s_oneFolder))
        {
            string fileName = Path.GetFileName(file);
            string ext = Path.GetExtension(fileName);
            // the pattern may match more loosely than wanted ("A.b.tpl" for "A"); names compare exactly
            if (fileName.Length - ext.Length != name.Length || !fileName.StartsWith(name, StringComparison.Ordinal)) continue;
            if (s_byExtension.TryGetValue(ext, out KindInfo? info) && kind.IsAssignableFrom(info.Type)) yield return (file, info);
        }
    }

    private Asset Read(KindInfo info, string path, string fullFile)
    {
        string ext = Path.GetExtension(fullFile);
        string file = path + ext;
        byte[] bytes = File.ReadAllBytes(fullFile);
        switch (info.Kind)
        {
            case Kind.Template:
            {
                var template = new ObjectTemplate { Path = path };
                m_reading[(path, info.Type)] = template;
                try { template.SetTree(ContentReader.ReadTemplate(this, file, bytes)); }
                finally { m_reading.Remove((path, info.Type)); }
                return template;
            }
            case Kind.Scene:
            {
                var scene = new SceneAsset { Path = path };
                m_reading[(path, info.Type)] = scene;
                try { scene.SetTree(ContentReader.ReadScene(this, file, bytes)); }
                finally { m_reading.Remove((path, info.Type)); }
                return scene;
            }
            case Kind.Sprite:
                return ReadSprite(path, file, bytes);
            case Kind.Text:
                return new TextAsset(bytes) { Path = path };
            case Kind.Font:
                return new FontAsset(bytes, ext.ToLowerInvariant()) { Path = path };
            default:
                AudioClip clip = AudioClip.FromFile(path, bytes, ext.ToLowerInvariant());
                clip.Path = path;
                return clip;
        }
    }

    private static Sprite ReadSprite(string path, string file, byte[] bytes)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new ContentFormatException(file, 0, null, $"the image cannot be decoded: {e.Message}", e);
        }
        return new Sprite { Path = path, Width = image.Width, Height = image.Height, Pixels = image.Data };
    }

    /// <summary>Throws when the path is refused: it would leave the root or is not a plain relative path.</summary>
    internal void CheckPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) return;
        string? why = WhyRefused(path);
        if (why is not null) throw new AssetPathException(path, why);
        // the rules above should make this impossible; checked all the same on the resolved path
        string full = Path.GetFullPath(Path.Combine(Root, path));
        if (!full.StartsWith(m_rootPrefix, s_fileSystemCase)) throw new AssetPathException(path, "it resolves to a place outside the asset store's root");
    }

    private static string? WhyRefused(string path)
    {
        if (path.Contains('\\')) return "it holds a backslash; asset paths separate names with '/'";
        if (path[0] == '/') return "it starts with '/'; asset paths are relative to the asset store's root";
        if (path.Length >= 2 && char.IsAsciiLetter(path[0]) && path[1] == ':') return "it starts with a drive letter";
        if (path.Contains(':')) return "it holds ':'";
        if (Path.IsPathRooted(path)) return "it is an absolute path";
        foreach (string name in path.Split('/'))
        {
            if (name == "..") return "'..' would leave the asset store's root";
            if (name == ".") return "'.' is not a name of an asset path";
            if (name.Length == 0) return "it has an empty name (a doubled or trailing '/')";
            foreach (char ch in name)
                if (char.IsControl(ch) || ch is '*' or '?' or '<' or '>' or '"' or '|')
                    return $"it holds the character U+{(int)ch:X4}, which file names cannot hold";
        }
        return null;
    }
}
