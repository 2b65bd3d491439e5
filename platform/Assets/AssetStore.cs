using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using StbImageSharp;

namespace Kordu.Platform;

/// <summary>
/// The game's assets under one root folder, addressed by "/"-separated paths without extension. The
/// extension of a file decides its kind, one kind per extension (letter case ignored): .tpl object
/// templates, .scene scenes, .png sprites, .txt/.xml/.json/.csv text, .ttf/.otf fonts, .wav/.ogg audio
/// clips. An asset is a regular file, or a link to one, whose real place lies inside the root and whose
/// path has no hidden name (one starting with "."); links are followed while they stay inside the root,
/// a folder link that leads back to a folder on the way is a loop and leads to nothing. Loaded assets
/// are cached by path and kind until a release finds nothing referencing them.
/// Main thread only; asynchronous loads of sprites and audio clips decode on worker threads that touch
/// nothing of the store.
/// </summary>
public sealed class AssetStore
{
    /// <summary>
    /// How many template and scene files may be read inside one another, a file naming an asset of the
    /// next: a chain longer than this is an error, so deep or runaway input fails fast.
    /// </summary>
    public const int MaxNestedFiles = 16;

    /// <summary>The largest file of a picture, sound, text or font that is read, in bytes; templates and scenes hold at most 1 MiB.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    internal enum Kind { Template, Scene, Sprite, Text, Font, Audio }

    internal sealed record KindInfo(Kind Kind, Type Type)
    {
        // costly to decode and needing nothing of the store: asynchronous loads decode these on a worker
        public bool DecodesOnWorker => Kind is Kind.Sprite or Kind.Audio;
    }

    /// <summary>
    /// A file that an asset path leads to; <see cref="RealFile"/> has every link resolved. <see cref="LeadsOutside"/>
    /// marks a link whose real place lies outside the root: it is no asset, and a load by its path is refused.
    /// </summary>
    internal readonly record struct Candidate(string AssetPath, KindInfo Info, string FileName, string RealFile, bool LeadsOutside = false)
    {
        /// <summary>The file as messages name it: the asset path with the file's extension.</summary>
        public string File => AssetPath + Path.GetExtension(FileName);
    }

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

    // one folder at a time: folders are walked by hand, so that links are followed only where they may be
    private static readonly EnumerationOptions s_oneFolder = new() { IgnoreInaccessible = true, MatchType = MatchType.Simple };

    private readonly Engine m_engine;
    private readonly string m_rootPrefix;
    private string? m_realRoot;
    private Dictionary<(string Path, Type Kind), Asset> m_cache = new();
    // assets let go of one by one: found by a load while something still references them, so that a picture
    // still on screen is never decoded a second time, and gone once the collector has taken them
    private readonly Dictionary<(string Path, Type Kind), WeakReference<Asset>> m_letGo = new();
    // the template and scene files being read, outermost first: a file met again is a loop
    private readonly List<((string Path, Type Kind) Key, string File)> m_reading = new();
    // worker decodes not yet taken into the cache, so a second load waits for the first instead of decoding again
    private readonly Dictionary<(string Path, Type Kind), WorkerDecode> m_decoding = new();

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
    internal int CachedCount => m_cache.Count;

    /// <summary>Runs on the worker thread with the asset path, before a worker decode reads its file (tests hold a decode back with it).</summary>
    internal Action<string>? WorkerDecodeStarting { get; set; }

    internal ComponentCatalog Catalog { get; } = new();

    /// <summary>Makes the component types of <paramref name="module"/> nameable in templates and scenes.</summary>
    public void RegisterComponentModule(Assembly module)
    {
        ArgumentNullException.ThrowIfNull(module);
        Catalog.Register(module);
    }

    /// <summary>
    /// The asset of kind <typeparamref name="T"/> at <paramref name="path"/>, or none when no file of that
    /// kind has the path (an empty path names nothing). A sound file that does not decode throws
    /// <see cref="AudioFormatException"/>; every other file that is there but cannot be read (broken
    /// content, invalid text, an image over the size limits, a pipe or device instead of a regular file,
    /// an I/O error, templates that name each other in a loop or more than <see cref="MaxNestedFiles"/>
    /// deep) throws <see cref="ContentFormatException"/>; a refused path throws <see cref="AssetPathException"/>.
    /// </summary>
    public T? Load<T>(string path) where T : Asset => (T?)LoadKind(typeof(T), path);

    /// <summary>
    /// Every asset of kind <typeparamref name="T"/> at <paramref name="path"/>: the asset with that path and
    /// everything below the folder of that path (the whole store for an empty path), ordered by asset path.
    /// Folder links below that folder are not walked (what they lead to inside the root is listed at its
    /// own path, which keeps a link loop from repeating assets); pipes, devices and sockets are not listed.
    /// </summary>
    public T[] LoadAll<T>(string path) where T : Asset
    {
        CheckPath(path);
        string[] names = path.Length == 0 ? [] : path.Split('/');
        if (HasHiddenName(names)) return [];
        string? realRoot = RealRoot();
        if (realRoot is null) return [];
        var found = new List<Candidate>();
        try
        {
            string? refused = null;
            if (path.Length != 0)
            {
                if (RealFolder(realRoot, names, names.Length - 1, out refused) is { } parent)
                    Gather(parent, realRoot, PrefixOf(path), names[^1], typeof(T), found);
                else if (refused is not null)
                    throw new AssetPathException(path, refused);
            }
            if (RealFolder(realRoot, names, names.Length, out refused) is { } folder)
                Walk(folder, realRoot, path.Length == 0 ? "" : path + "/", typeof(T), found);
            else if (refused is not null)
                throw new AssetPathException(path, refused);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentFormatException(path, 0, null, $"the asset store cannot list the folder: {e.Message}", e);
        }

        // one file per path and kind, the one Load takes
        var chosen = new Dictionary<(string Path, Type Kind), Candidate>();
        foreach (Candidate c in found)
        {
            var key = (c.AssetPath, c.Info.Type);
            if (!chosen.TryGetValue(key, out Candidate had) || string.CompareOrdinal(c.FileName, had.FileName) < 0) chosen[key] = c;
        }
        // a path whose file is a link out is refused by a load, so a listing leaves it out
        var order = chosen.Values.Where(static c => !c.LeadsOutside).ToList();
        order.Sort(static (a, b) =>
        {
            int c = string.CompareOrdinal(a.AssetPath, b.AssetPath);
            return c != 0 ? c : string.CompareOrdinal(a.FileName, b.FileName);
        });
        var result = new List<T>(order.Count);
        foreach (Candidate c in order)
        {
            if (!TryCached((c.AssetPath, c.Info.Type), out _) && FileSystemChecks.KindOf(c.RealFile) != FileKind.Regular) continue;
            if (LoadCandidate(c) is T asset) result.Add(asset);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Loads the asset in a later frame (frame phase 6). The file is found now; sprites and audio clips are
    /// then decoded on a worker thread and the request completes in the first frame after the start frame
    /// in which the decode has finished; other kinds are read on the main thread in the next frame. The
    /// request's asset is none when there is none; a file that cannot be read completes with
    /// <see cref="AssetRequest{T}.Error"/> set. A refused path throws now.
    /// </summary>
    public AssetRequest<T> LoadAsync<T>(string path) where T : Asset
    {
        CheckPath(path);
        var request = new AssetRequest<T>(m_engine, this, path, Begin(typeof(T), path));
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

    /// <summary>
    /// Lets the cache drop the <typeparamref name="T"/> at <paramref name="path"/> once nothing else references
    /// it, without a collection now: until the collector takes it a load gives the same asset again (and the
    /// cache holds it as before). False when the cache does not hold it.
    /// </summary>
    public bool LetGo<T>(string path) where T : Asset
    {
        ArgumentNullException.ThrowIfNull(path);
        var key = (path, typeof(T));
        if (!m_cache.Remove(key, out Asset? asset)) return false;
        if (m_letGo.Count >= 64) ForgetCollected();
        m_letGo[key] = new WeakReference<Asset>(asset);
        return true;
    }

    /// <summary>
    /// The fraction of their files' size that pictures are decoded at, from just above 0 to 1 (the default):
    /// a window that shows the game smaller than its pictures holds them at the size it draws them.
    /// </summary>
    public float PictureScale { get; private set; } = 1f;

    /// <summary>
    /// Sets <see cref="PictureScale"/>. Pictures decoded from now on take the new scale, and those the store
    /// holds (cached, or let go of and still alive) are decoded again at it on a worker, one after another;
    /// each keeps its old pixels until its new ones replace them on the main thread. A picture whose file can
    /// no longer be read keeps the pixels it has. The operation is done once all have been replaced.
    /// </summary>
    public AsyncOperation SetPictureScale(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0f || scale > 1f)
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "a picture scale lies above 0 and at most 1");
        PictureScale = scale;
        var held = new List<Sprite>();
        foreach (KeyValuePair<(string Path, Type Kind), Asset> entry in m_cache)
            if (entry.Value is Sprite s && s.Scale != scale) held.Add(s);
        foreach (WeakReference<Asset> weak in m_letGo.Values)
            if (weak.TryGetTarget(out Asset? a) && a is Sprite s && s.Scale != scale) held.Add(s);
        held.Sort(static (x, y) => string.CompareOrdinal(x.Path, y.Path));
        return Rescale(held);
    }

    /// <summary>The rescale started last (tests wait for it).</summary>
    internal PictureRescale? LastRescale { get; private set; }

    private PictureRescale Rescale(List<Sprite> sprites)
    {
        var files = new List<(Sprite, Candidate)>(sprites.Count);
        foreach (Sprite sprite in sprites)
        {
            try
            {
                if (Locate(typeof(Sprite), sprite.Path) is { } c && FileSystemChecks.KindOf(c.RealFile) == FileKind.Regular) files.Add((sprite, c));
            }
            catch (Exception e) when (e is ContentFormatException or AssetPathException)
            {
                // unreadable now, or a link that leads outside now: it keeps its pixels
            }
        }
        float scale = PictureScale;
        Action<string>? starting = WorkerDecodeStarting;
        var done = new System.Collections.Concurrent.ConcurrentQueue<(Sprite, Sprite)>();
        var rescale = new PictureRescale(m_engine, this, done, Task.Run(() =>
        {
            // one at a time, each taken in as it comes: the old and new pixels of all at once would be a peak of their own
            foreach ((Sprite sprite, Candidate c) in files)
            {
                try
                {
                    starting?.Invoke(c.AssetPath);
                    done.Enqueue((sprite, (Sprite)Decode(c.Info, c.AssetPath, c.File, c.RealFile, scale)));
                }
                catch (Exception e) when (e is ContentFormatException or IOException or UnauthorizedAccessException)
                {
                    // changed on disk since it was loaded: it keeps the pixels it has
                }
            }
        }));
        m_engine.Operations.Add(rescale);
        LastRescale = rescale;
        return rescale;
    }

    /// <summary>Swaps in pixels decoded again, unless the scale has changed once more since (a later rescale brings those).</summary>
    internal void TakeRescaled(Sprite sprite, Sprite decoded)
    {
        if (decoded.Scale == PictureScale) sprite.Replace(decoded);
    }

    private void ForgetCollected()
    {
        List<(string, Type)>? gone = null;
        foreach (KeyValuePair<(string Path, Type Kind), WeakReference<Asset>> entry in m_letGo)
            if (!entry.Value.TryGetTarget(out _)) (gone ??= new()).Add(entry.Key);
        if (gone is null) return;
        foreach ((string, Type) key in gone) m_letGo.Remove(key);
    }

    // the cached asset, or one let go of that is still alive (which the cache takes back)
    private bool TryCached((string Path, Type Kind) key, [NotNullWhen(true)] out Asset? asset)
    {
        if (m_cache.TryGetValue(key, out asset)) return true;
        if (m_letGo.Remove(key, out WeakReference<Asset>? weak) && weak.TryGetTarget(out asset))
        {
            m_cache[key] = asset;
            return true;
        }
        asset = null;
        return false;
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
        ForgetCollected();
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
        if (TryCached((path, kind), out Asset? cached)) return cached;
        Candidate? found = Locate(kind, path);
        return found is { } c ? LoadCandidate(c) : null;
    }

    /// <summary>The start of an asynchronous load, decided on the main thread when it is asked for.</summary>
    internal readonly record struct LoadStart(Asset? Asset, Exception? Error, WorkerDecode? Decode, Candidate? ReadAtCompletion);

    private LoadStart Begin(Type kind, string path)
    {
        if (path.Length == 0) return default;
        if (TryCached((path, kind), out Asset? cached)) return new LoadStart(cached, null, null, null);
        Candidate c;
        try
        {
            if (Locate(kind, path) is not { } found) return default;
            c = found;
        }
        catch (ContentFormatException e)
        {
            return new LoadStart(null, e, null, null);
        }
        var key = (c.AssetPath, c.Info.Type);
        if (TryCached(key, out cached)) return new LoadStart(cached, null, null, null);
        if (!c.Info.DecodesOnWorker) return new LoadStart(null, null, null, ReadAtCompletion: c);
        if (m_decoding.TryGetValue(key, out WorkerDecode? running)) return new LoadStart(null, null, running, null);
        switch (FileSystemChecks.KindOf(c.RealFile))
        {
            case FileKind.Regular:
                break;
            case FileKind.Special:
                return new LoadStart(null, NotRegular(c), null, null);
            default:
                return default; // gone since it was found
        }
        var decode = new WorkerDecode(key, StartDecode(c));
        m_decoding[key] = decode;
        return new LoadStart(null, null, decode, null);
    }

    private Task<WorkerDecode.Outcome> StartDecode(Candidate c)
    {
        Action<string>? starting = WorkerDecodeStarting;
        float scale = PictureScale;
        return Task.Run(() =>
        {
            try
            {
                starting?.Invoke(c.AssetPath);
                return new WorkerDecode.Outcome(Decode(c.Info, c.AssetPath, c.File, c.RealFile, scale), null);
            }
            catch (Exception e)
            {
                // the failure travels to the main thread with the outcome; the task itself never faults
                return new WorkerDecode.Outcome(null, e);
            }
        });
    }

    /// <summary>Takes a finished worker decode on the main thread: its asset goes into the cache, unless one is there already.</summary>
    internal WorkerDecode.Outcome Collect(WorkerDecode decode)
    {
        WorkerDecode.Outcome outcome = decode.Task.Result;
        if (m_decoding.TryGetValue(decode.Key, out WorkerDecode? current) && ReferenceEquals(current, decode)) m_decoding.Remove(decode.Key);
        if (outcome.Error is not null || outcome.Asset is null) return outcome;
        if (TryCached(decode.Key, out Asset? cached)) return new WorkerDecode.Outcome(cached, null);
        m_cache[decode.Key] = outcome.Asset;
        // started before the scale last changed: decoded again at the scale now
        if (outcome.Asset is Sprite sprite && sprite.Scale != PictureScale) Rescale([sprite]);
        return outcome;
    }

    /// <summary>Loads a file found earlier, on the main thread; none when it has gone since.</summary>
    internal Asset? LoadCandidate(Candidate c)
    {
        var key = (c.AssetPath, c.Info.Type);
        if (TryCached(key, out Asset? cached)) return cached;
        if (m_decoding.TryGetValue(key, out WorkerDecode? running))
        {
            running.Task.Wait(); // the task never faults
            WorkerDecode.Outcome outcome = Collect(running);
            if (outcome.Error is not null) ExceptionDispatchInfo.Throw(outcome.Error);
            return outcome.Asset;
        }
        switch (FileSystemChecks.KindOf(c.RealFile))
        {
            case FileKind.Regular:
                break;
            case FileKind.Special:
                throw NotRegular(c);
            default:
                return null; // gone since it was found
        }
        Asset asset = c.Info.Kind is Kind.Template or Kind.Scene ? ReadContent(c) : Decode(c.Info, c.AssetPath, c.File, c.RealFile, PictureScale);
        m_cache[key] = asset;
        return asset;
    }

    private static ContentFormatException NotRegular(Candidate c) =>
        new(c.File, 0, null, "it is not a regular file (a named pipe, a device or a socket); only regular files are assets");

    /// <summary>The file that a load of <paramref name="path"/> takes: the first by ordinal file name among the files of the kind.</summary>
    private Candidate? Locate(Type kind, string path)
    {
        string[] names = path.Split('/');
        if (HasHiddenName(names)) return null;
        string? realRoot = RealRoot();
        if (realRoot is null) return null;
        var found = new List<Candidate>(2);
        try
        {
            string? folder = RealFolder(realRoot, names, names.Length - 1, out string? refused);
            if (refused is not null) throw new AssetPathException(path, refused);
            if (folder is null) return null;
            Gather(folder, realRoot, PrefixOf(path), names[^1], kind, found);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentFormatException(path, 0, null, $"the asset store cannot look for it: {e.Message}", e);
        }
        Candidate? best = null;
        foreach (Candidate c in found)
            if (best is not { } b || string.CompareOrdinal(c.FileName, b.FileName) < 0) best = c;
        // the file the path names is a link out of the root: refused, so the author learns why nothing loads
        if (best is { LeadsOutside: true } outside)
            throw new AssetPathException(path, $"the file '{outside.File}' is a link that leads outside the content folder (to '{outside.RealFile}')");
        return best;
    }

    private static string PrefixOf(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? "" : path[..(slash + 1)];
    }

    private static bool HasHiddenName(string[] names)
    {
        foreach (string name in names)
            if (name.StartsWith('.')) return true;
        return false;
    }

    /// <summary>The root with its links resolved (the root itself may be a link); none while it does not exist.</summary>
    private string? RealRoot() => m_realRoot ??= FileSystemChecks.Resolve(Root, out _) is { } real && Directory.Exists(real) ? real : null;

    /// <summary>
    /// The real folder that the first <paramref name="count"/> names lead to from the root; none when one is
    /// missing, a link leads out of the root or nowhere, or a folder is met a second time (a link loop). A link
    /// out of the root is a refusal, which <paramref name="refused"/> then says.
    /// </summary>
    private static string? RealFolder(string realRoot, string[] names, int count, out string? refused)
    {
        refused = null;
        string real = realRoot;
        List<string>? onTheWay = null;
        for (int i = 0; i < count; i++)
        {
            string next = Path.Join(real, names[i]);
            string? resolved;
            if (FileSystemChecks.LinkTargetOf(next) is null)
            {
                resolved = Directory.Exists(next) ? next : null;
            }
            else
            {
                resolved = FileSystemChecks.Resolve(next, out _);
                if (resolved is not null && !FileSystemChecks.IsInside(resolved, realRoot))
                {
                    refused = $"the folder '{string.Join('/', names, 0, i + 1)}' is a link that leads outside the content folder (to '{resolved}')";
                    return null;
                }
                if (resolved is not null && !Directory.Exists(resolved)) resolved = null;
            }
            if (resolved is null) return null;
            onTheWay ??= [realRoot];
            foreach (string seen in onTheWay)
                if (string.Equals(seen, resolved, FileSystemChecks.PathCase)) return null;
            onTheWay.Add(resolved);
            real = resolved;
        }
        return real;
    }

    /// <summary>The files of <paramref name="realFolder"/> whose name without extension is <paramref name="name"/>.</summary>
    private static void Gather(string realFolder, string realRoot, string prefix, string name, Type kind, List<Candidate> found)
    {
        foreach (FileSystemInfo entry in new DirectoryInfo(realFolder).EnumerateFileSystemInfos(name + ".*", s_oneFolder))
        {
            // the pattern may match more loosely than wanted ("A.b.tpl" for "A"); names compare exactly
            string ext = Path.GetExtension(entry.Name);
            if (entry.Name.Length - ext.Length != name.Length || !entry.Name.StartsWith(name, StringComparison.Ordinal)) continue;
            AddCandidate(entry, realRoot, prefix, kind, found);
        }
    }

    /// <summary>Every file below <paramref name="realFolder"/>, through real folders only (folder links are not walked).</summary>
    private static void Walk(string realFolder, string realRoot, string prefix, Type kind, List<Candidate> found)
    {
        // by hand rather than recursively, so a deep tree cannot run out of stack
        var folders = new Stack<(string Real, string Prefix)>();
        folders.Push((realFolder, prefix));
        while (folders.TryPop(out (string Real, string Prefix) folder))
        {
            foreach (FileSystemInfo entry in new DirectoryInfo(folder.Real).EnumerateFileSystemInfos("*", s_oneFolder))
            {
                if (entry.Name.StartsWith('.')) continue;
                bool isLink = IsLink(entry);
                if ((entry.Attributes & FileAttributes.Directory) != 0)
                {
                    if (!isLink) folders.Push((entry.FullName, folder.Prefix + entry.Name + "/"));
                    continue;
                }
                string ext = Path.GetExtension(entry.Name);
                if (WhyRefused(folder.Prefix + entry.Name[..^ext.Length]) is not null) continue; // a name that no path can reach
                AddCandidate(entry, realRoot, folder.Prefix, kind, found);
            }
        }
    }

    private static bool IsLink(FileSystemInfo entry) =>
        (entry.Attributes & FileAttributes.ReparsePoint) != 0 && FileSystemChecks.LinkTargetOf(entry.FullName) is not null;

    private static void AddCandidate(FileSystemInfo entry, string realRoot, string prefix, Type kind, List<Candidate> found)
    {
        string fileName = entry.Name;
        if (fileName.StartsWith('.')) return;
        string ext = Path.GetExtension(fileName);
        if (!s_byExtension.TryGetValue(ext, out KindInfo? info) || !kind.IsAssignableFrom(info.Type)) return;
        string real;
        if (IsLink(entry))
        {
            // a file link counts where it really leads: inside the root, to something that is not a folder; one
            // that leads outside is kept as a refusal
            string? resolved = FileSystemChecks.Resolve(entry.FullName, out _);
            if (resolved is null) return;
            if (!FileSystemChecks.IsInside(resolved, realRoot))
            {
                found.Add(new Candidate(prefix + fileName[..^ext.Length], info, fileName, resolved, LeadsOutside: true));
                return;
            }
            if (Directory.Exists(resolved)) return;
            real = resolved;
        }
        else
        {
            if ((entry.Attributes & FileAttributes.Directory) != 0) return;
            real = entry.FullName;
        }
        found.Add(new Candidate(prefix + fileName[..^ext.Length], info, fileName, real));
    }

    /// <summary>Reads a template or scene file on the main thread, keeping the chain of files read inside one another.</summary>
    private Asset ReadContent(Candidate c)
    {
        var key = (c.AssetPath, c.Info.Type);
        string file = c.File;
        int at = m_reading.FindIndex(r => r.Key == key);
        if (at >= 0)
        {
            string detail = at == m_reading.Count - 1
                ? $"the file names itself ({file} → {file})"
                : $"the files name each other in a loop ({Chain(at)} → {file})";
            throw new ContentFormatException(file, 0, null, detail);
        }
        if (m_reading.Count >= MaxNestedFiles)
            throw new ContentFormatException(file, 0, null,
                $"files name files more than {MaxNestedFiles} deep ({Chain(0)} → {file})");

        byte[] bytes = ReadBytes(file, c.RealFile, ContentReader.MaxFileBytes, "a content file");
        m_reading.Add((key, file));
        try
        {
            if (c.Info.Kind == Kind.Template)
            {
                var template = new ObjectTemplate { Path = c.AssetPath };
                template.SetTree(ContentReader.ReadTemplate(this, file, bytes));
                return template;
            }
            var scene = new SceneAsset { Path = c.AssetPath };
            scene.SetTree(ContentReader.ReadScene(this, file, bytes));
            return scene;
        }
        catch (Exception e) when (e is not ContentFormatException and not OutOfMemoryException)
        {
            throw new ContentFormatException(file, 0, null, $"the file cannot be read: {e.Message}", e);
        }
        finally
        {
            m_reading.RemoveAt(m_reading.Count - 1);
        }
    }

    private string Chain(int from) => string.Join(" → ", m_reading.Skip(from).Select(static r => r.File));

    /// <summary>Reads and decodes a file of a kind that needs nothing of the store; safe on any thread.</summary>
    private static Asset Decode(KindInfo info, string path, string file, string realFile, float pictureScale)
    {
        byte[] bytes;
        try
        {
            bytes = ReadBytes(file, realFile, MaxFileBytes, "an asset file");
        }
        catch (ContentFormatException e) when (info.Kind == Kind.Audio)
        {
            // a clip that cannot be loaded is always the audio error
            throw new AudioFormatException(path, e.Message[(file.Length + 2)..], e);
        }
        string ext = Path.GetExtension(file).ToLowerInvariant();
        switch (info.Kind)
        {
            case Kind.Sprite:
                return ReadSprite(path, file, bytes, pictureScale);
            case Kind.Text:
                return new TextAsset(bytes, TextDecoding.Decode(bytes, file)) { Path = path };
            case Kind.Font:
                return new FontAsset(bytes, ext) { Path = path };
            case Kind.Audio:
                AudioClip clip;
                try
                {
                    clip = AudioClip.FromFile(path, bytes, ext);
                }
                catch (Exception e) when (e is not AudioFormatException and not OutOfMemoryException)
                {
                    throw new AudioFormatException(path, $"the sound cannot be decoded: {e.Message}", e);
                }
                clip.Path = path;
                return clip;
            default:
                throw new InvalidOperationException($"{file}: a {info.Kind} is read on the main thread.");
        }
    }

    // the size is checked before anything is read, so a huge file costs no memory
    private static byte[] ReadBytes(string file, string realFile, long maxBytes, string what)
    {
        try
        {
            // opened so that a pipe put in the file's place since it was looked at cannot hold the reader
            return RegularFile.ReadAllBytes(realFile, maxBytes, length =>
                new ContentFormatException(file, 0, null, $"the file has {length:N0} bytes; {what} holds at most {maxBytes:N0}"));
        }
        catch (NotRegularFileException e)
        {
            throw new ContentFormatException(file, 0, null, "it is not a regular file (a named pipe, a device or a socket); only regular files are assets", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentFormatException(file, 0, null, $"the file cannot be read: {e.Message}", e);
        }
    }
    private static Sprite ReadSprite(string path, string file, byte[] bytes, float scale)
    {
        (int width, int height, byte[]? checkedFile, byte[]? pixels) = PngCheck.Check(file, bytes, scale);
        (int shrunkWidth, int shrunkHeight) = PictureShrink.SizeAt(width, height, scale);
        if (pixels is not null) return new Sprite { Path = path, Width = shrunkWidth, Height = shrunkHeight, Pixels = pixels, Scale = scale };
        ImageResult image;
        try
        {
            // the decoder shares nothing between calls but its last failure text, so workers may decode at once
            image = ImageResult.FromMemory(checkedFile, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentFormatException(file, 0, null, $"the image cannot be decoded: {e.Message}", e);
        }
        if (image.Width != width || image.Height != height || image.Data.Length != width * height * 4)
            throw new ContentFormatException(file, 0, null, $"the image decodes to {image.Width} × {image.Height} pixels, not the {width} × {height} of its header");
        if (shrunkWidth == width && shrunkHeight == height)
            return new Sprite { Path = path, Width = width, Height = height, Pixels = image.Data, Scale = scale };
        byte[] shrunk = PictureShrink.Whole(image.Data, width, height, shrunkWidth, shrunkHeight);
        return new Sprite { Path = path, Width = shrunkWidth, Height = shrunkHeight, Pixels = shrunk, Scale = scale };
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
        if (!full.StartsWith(m_rootPrefix, FileSystemChecks.PathCase)) throw new AssetPathException(path, "it resolves to a place outside the asset store's root");
    }

    private static string? WhyRefused(string path)
    {
        if (path.Length == 0) return "it is empty";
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
