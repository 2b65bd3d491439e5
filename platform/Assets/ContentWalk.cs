namespace Kordu.Platform;

/// <summary>
/// The files below a content folder that a load by path can reach, for tools and scans that read the folder
/// themselves: regular files only (a named pipe, a device or a socket is never listed, so nothing that reads
/// the list can be held by one), no hidden name (starting with ".") on the way, and links followed only while
/// they stay inside the folder. A folder link that leads to a folder already on its way is a loop and is not
/// walked again.
/// </summary>
public static class ContentWalk
{
    /// <summary>A file of the walk: its path relative to the folder ("/"-separated) and its path on disk through the folder.</summary>
    public readonly record struct Entry(string RelativePath, string FullPath);

    private static readonly EnumerationOptions s_oneFolder = new()
    {
        IgnoreInaccessible = true,
        MatchType = MatchType.Simple,
        AttributesToSkip = 0,
    };

    /// <summary>Every file of the walk of <paramref name="root"/>, ordered by relative path; empty when the folder is not there.</summary>
    public static List<Entry> Files(string root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var found = new List<Entry>();
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (FileSystemChecks.Resolve(full, out _) is not { } realRoot || !Directory.Exists(realRoot)) return found;
        // by hand rather than recursively, so a deep tree cannot run out of stack
        var folders = new Stack<(string Listed, string Prefix, string[] OnTheWay)>();
        folders.Push((full, "", [realRoot]));
        while (folders.TryPop(out (string Listed, string Prefix, string[] OnTheWay) folder))
        {
            IEnumerable<FileSystemInfo> entries;
            try
            {
                entries = new DirectoryInfo(folder.Listed).EnumerateFileSystemInfos("*", s_oneFolder).ToList();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue; // gone or unreadable since it was listed
            }
            foreach (FileSystemInfo entry in entries)
            {
                if (entry.Name.StartsWith('.')) continue;
                string relative = folder.Prefix + entry.Name;
                string? real = entry.FullName;
                if ((entry.Attributes & FileAttributes.ReparsePoint) != 0 && FileSystemChecks.LinkTargetOf(entry.FullName) is not null)
                {
                    real = FileSystemChecks.Resolve(entry.FullName, out _);
                    if (real is null || !FileSystemChecks.IsInside(real, realRoot)) continue;
                }
                switch (FileSystemChecks.KindOf(real))
                {
                    case FileKind.Regular:
                        found.Add(new Entry(relative, entry.FullName));
                        break;
                    case FileKind.Directory:
                        if (OnTheWay(folder.OnTheWay, real)) continue;
                        folders.Push((entry.FullName, relative + "/", [.. folder.OnTheWay, real]));
                        break;
                }
            }
        }
        found.Sort(static (a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        return found;
    }

    private static bool OnTheWay(string[] way, string real)
    {
        foreach (string seen in way)
            if (string.Equals(seen, real, FileSystemChecks.PathCase)) return true;
        return false;
    }
}
