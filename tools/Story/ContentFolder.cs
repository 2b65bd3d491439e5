namespace Kordu.Tools;

/// <summary>
/// The assets of a content folder by asset path (folder and name without the extension), with their kinds, as
/// the asset store names them: hidden names are left out, the extension's letter case does not matter, and only
/// regular files count, through links that stay inside the folder.
/// </summary>
public sealed class ContentFolder
{
    private readonly Dictionary<string, string> m_sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_sounds = new(StringComparer.Ordinal);

    private ContentFolder(string root) => Root = root;

    /// <summary>The folder's full path.</summary>
    public string Root { get; }

    /// <summary>The sprite paths and their files.</summary>
    public IReadOnlyDictionary<string, string> Sprites => m_sprites;

    /// <summary>The audio clip paths and their files.</summary>
    public IReadOnlyDictionary<string, string> Sounds => m_sounds;

    /// <summary>Scans <paramref name="root"/>.</summary>
    public static ContentFolder Scan(string root)
    {
        var folder = new ContentFolder(Path.GetFullPath(root));
        foreach (Kordu.Platform.ContentWalk.Entry file in Kordu.Platform.ContentWalk.Files(folder.Root))
        {
            string relative = file.RelativePath;
            string ext = Path.GetExtension(relative).ToLowerInvariant();
            string asset = relative[..^ext.Length];
            if (ext == ".png") folder.m_sprites.TryAdd(asset, relative);
            else if (ext is ".wav" or ".ogg") folder.m_sounds.TryAdd(asset, relative);
        }
        return folder;
    }

    /// <summary>
    /// The content folder of a story file: <paramref name="given"/> when set, else the parent of the file's
    /// "Texts" folder; none when neither is there.
    /// </summary>
    public static string? RootFor(string storyFile, string? given)
    {
        if (given is not null)
        {
            if (Directory.Exists(given)) return Path.GetFullPath(given);
            throw new DirectoryNotFoundException(File.Exists(given)
                ? $"The content folder '{given}' is a file, not a folder."
                : $"The content folder '{given}' does not exist.");
        }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(storyFile));
        if (dir is not null && Path.GetFileName(dir) == "Texts")
        {
            string? parent = Path.GetDirectoryName(dir);
            if (parent is not null && Directory.Exists(Path.Combine(parent, "UI"))) return parent;
        }
        return null;
    }
}
