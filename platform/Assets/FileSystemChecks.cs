using System.Runtime.InteropServices;

namespace Kordu.Platform;

/// <summary>What a path names in the file system, following links.</summary>
internal enum FileKind
{
    /// <summary>Nothing, or a link that leads nowhere.</summary>
    Missing,

    /// <summary>A regular file: the only kind whose reading cannot block.</summary>
    Regular,

    Directory,

    /// <summary>A named pipe, a device or a socket: opening or reading one may block or never end.</summary>
    Special,
}

/// <summary>
/// Where a path really leads, and what it is: the checks that keep the asset store and file requests
/// inside their folders and away from anything but regular files.
/// </summary>
internal static class FileSystemChecks
{
    /// <summary>The most links followed while resolving one path (the bound the Linux kernel uses too).</summary>
    public const int MaxLinkHops = 40;

    public static readonly StringComparison PathCase = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// The absolute path of <paramref name="path"/> with every link on it resolved and no "." or ".." left;
    /// none when something on the way does not exist, a link leads nowhere or more than
    /// <see cref="MaxLinkHops"/> links are met (a loop). <paramref name="problem"/> then says which.
    /// </summary>
    public static string? Resolve(string path, out string? problem)
    {
        problem = null;
        // ".." of the caller's own path is taken by name, as a URI takes it; ".." inside a link's target
        // is taken from where the link really is
        string full = Path.GetFullPath(path);
        string resolved = Path.GetPathRoot(full) ?? "";
        if (resolved.Length == 0)
        {
            problem = "it is not an absolute path";
            return null;
        }
        var pending = new Stack<string>();
        PushNames(pending, full.AsSpan(resolved.Length));
        int hops = 0;
        while (pending.Count > 0)
        {
            string name = pending.Pop();
            if (name.Length == 0 || name == ".") continue;
            if (name == "..")
            {
                resolved = Path.GetDirectoryName(resolved) ?? resolved; // the parent of the root is the root
                continue;
            }
            string next = Path.Join(resolved, name);
            string? target = LinkTargetOf(next);
            if (target is null)
            {
                if (!Path.Exists(next))
                {
                    problem = hops == 0 ? "it does not exist" : "it does not exist (or a link on the way leads nowhere)";
                    return null;
                }
                resolved = next;
                continue;
            }
            if (++hops > MaxLinkHops)
            {
                problem = $"more than {MaxLinkHops} links are met on the way (a link loop)";
                return null;
            }
            PushNames(pending, target.AsSpan(Path.IsPathRooted(target) ? (Path.GetPathRoot(target)?.Length ?? 0) : 0));
            if (Path.IsPathRooted(target)) resolved = Path.GetPathRoot(target) ?? resolved;
        }
        return resolved;
    }

    /// <summary>The target text of the link at <paramref name="path"/>; none when it is no link (or is not there).</summary>
    public static string? LinkTargetOf(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies below it (both resolved).</summary>
    public static bool IsInside(string path, string folder)
    {
        if (path.Length == folder.Length) return string.Equals(path, folder, PathCase);
        string prefix = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, PathCase);
    }

    // names in reverse, so that the first name is popped first
    private static void PushNames(Stack<string> pending, ReadOnlySpan<char> path)
    {
        var names = new List<string>();
        foreach (Range r in path.SplitAny('/', Path.DirectorySeparatorChar))
            if (r.End.Value > r.Start.Value) names.Add(path[r].ToString());
        for (int i = names.Count - 1; i >= 0; i--) pending.Push(names[i]);
    }

    /// <summary>What <paramref name="path"/> names, following links. Only the native check can tell a pipe or device from a file.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            int? mode = NativeStat.FileType(path);
            if (mode is { } type)
            {
                return type switch
                {
                    0 => FileKind.Missing,
                    NativeStat.S_IFREG => FileKind.Regular,
                    NativeStat.S_IFDIR => FileKind.Directory,
                    _ => FileKind.Special,
                };
            }
        }
        // Windows keeps pipes and devices out of folders; elsewhere, without the native call, this is the best guess
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        try
        {
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.Special : FileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileKind.Missing;
        }
    }

    /// <summary>What <paramref name="path"/> is, in a few words for a message ("a named pipe", "a folder", ...); none when it cannot be told.</summary>
    public static string? DescribeKind(string path) => Describe(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() ? NativeStat.FileType(path) : null, path);

    private static string? Describe(int? type, string path) => type switch
    {
        NativeStat.S_IFIFO => "a named pipe",
        NativeStat.S_IFCHR or NativeStat.S_IFBLK => "a device",
        NativeStat.S_IFSOCK => "a socket",
        NativeStat.S_IFDIR => "a folder",
        NativeStat.S_IFREG => "a regular file",
        _ => Directory.Exists(path) ? "a folder" : null,
    };

    /// <summary>
    /// Opens <paramref name="path"/> for reading without waiting for a writer (a named pipe opened for reading
    /// waits for one), then looks at what was opened: only a regular file is handed back. Where the native calls
    /// are not there the kind is checked before the file is opened.
    /// </summary>
    public static FileStream OpenRegularForReading(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            if (NativeOpen.TryOpen(path, out Microsoft.Win32.SafeHandles.SafeFileHandle? handle) is { } opened)
            {
                if (!opened)
                {
                    Exception failure = NativeOpen.Failure(path);
                    // a socket cannot be opened at all; it is refused as what it is, not as a failed open
                    if (KindOf(path) is FileKind.Special or FileKind.Directory) throw new NotRegularFileException(path, DescribeKind(path));
                    throw failure;
                }
                int? type = NativeStat.FileTypeOf(handle!);
                if (type is not null && type != NativeStat.S_IFREG)
                {
                    handle!.Dispose();
                    throw new NotRegularFileException(path, Describe(type, path));
                }
                try
                {
                    return new FileStream(handle!, FileAccess.Read, bufferSize: 0);
                }
                catch
                {
                    handle!.Dispose();
                    throw;
                }
            }
        }
        FileKind kind = KindOf(path);
        if (kind is FileKind.Special or FileKind.Directory) throw new NotRegularFileException(path, DescribeKind(path));
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
    }

    /// <summary>open(2) with O_NONBLOCK, so that a named pipe in a file's place cannot hold the caller.</summary>
    private static class NativeOpen
    {
        private const int ENOENT = 2, EACCES = 13, EPERM = 1, ENOTDIR = 20, EINTR = 4;

        private static bool s_missing;

        /// <summary>True with the handle when opened; false when open failed (the error is kept); none when the call is not there.</summary>
        public static bool? TryOpen(string path, out Microsoft.Win32.SafeHandles.SafeFileHandle? handle)
        {
            handle = null;
            if (s_missing) return null;
            // O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC: the numbers differ between the two systems
            int flags = OperatingSystem.IsMacOS() ? 0x4 | 0x20000 | 0x1000000 : 0x800 | 0x100 | 0x80000;
            int fd;
            try
            {
                do fd = Open(path, flags);
                while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                s_missing = true;
                return null;
            }
            if (fd < 0) return false;
            handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
            return true;
        }

        /// <summary>The failure of the last open, as .NET would have raised it.</summary>
        public static Exception Failure(string path)
        {
            int errno = Marshal.GetLastPInvokeError();
            string text = Marshal.GetPInvokeErrorMessage(errno);
            return errno switch
            {
                ENOENT => new FileNotFoundException($"Could not find file '{path}'.", path),
                ENOTDIR => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
                EACCES or EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                _ => new IOException($"'{path}' cannot be opened: {text}", errno),
            };
        }

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    }

    /// <summary>The file type bits of stat(2); .NET reports a pipe or a device as an ordinary file.</summary>
    private static class NativeStat
    {
        public const int S_IFMT = 0xF000;
        public const int S_IFIFO = 0x1000;
        public const int S_IFCHR = 0x2000;
        public const int S_IFDIR = 0x4000;
        public const int S_IFBLK = 0x6000;
        public const int S_IFREG = 0x8000;
        public const int S_IFSOCK = 0xC000;

        private const int AT_FDCWD = -100;
        private const int AT_EMPTY_PATH = 0x1000;
        private const uint STATX_TYPE = 1;
        private const int ENOENT = 2;
        private const int ENOTDIR = 20;
        private const int ELOOP = 40;
        private const int ENAMETOOLONG = 36;
        private const int StatxModeOffset = 28; // struct statx: mask, blksize, attributes, nlink, uid, gid, then mode
        private const int DarwinModeOffset = 4; // struct stat (64-bit inodes): dev (32 bits), then mode

        private static int s_linuxCall; // 0 untried, 1 statx from the C library, 2 the raw system call, 3 none works

        /// <summary>The S_IFMT bits, 0 when nothing is there; none when the call is not available.</summary>
        public static int? FileType(string path) => Query(AT_FDCWD, path, 0, null);

        /// <summary>The S_IFMT bits of what an open handle stands for; none when the call is not available.</summary>
        public static int? FileTypeOf(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
        {
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                int fd = (int)handle.DangerousGetHandle();
                int? type = Query(fd, "", AT_EMPTY_PATH, fd);
                return type == 0 ? null : type;
            }
            finally
            {
                if (added) handle.DangerousRelease();
            }
        }

        // stat of a path (dirFd AT_FDCWD) or, with AT_EMPTY_PATH, of the open file dirFd itself
        private static int? Query(int dirFd, string path, int flags, int? fd)
        {
            var buffer = new byte[256];
            if (OperatingSystem.IsMacOS())
            {
                int r;
                try
                {
                    bool x64 = RuntimeInformation.ProcessArchitecture == Architecture.X64;
                    r = fd is int open
                        ? x64 ? DarwinFstatInode64(open, buffer) : DarwinFstat(open, buffer)
                        : x64 ? DarwinStatInode64(path, buffer) : DarwinStat(path, buffer);
                }
                catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
                {
                    return null;
                }
                if (r != 0) return Missing(Marshal.GetLastPInvokeError());
                return BitConverter.ToUInt16(buffer, DarwinModeOffset) & S_IFMT;
            }
            if (!OperatingSystem.IsLinux()) return null;
            int result = -1;
            if (s_linuxCall <= 1)
            {
                try
                {
                    result = Statx(dirFd, path, flags, STATX_TYPE, buffer);
                    s_linuxCall = 1;
                }
                catch (EntryPointNotFoundException)
                {
                    s_linuxCall = 2; // an older C library without the wrapper
                }
            }
            if (s_linuxCall == 2)
            {
                long number = RuntimeInformation.ProcessArchitecture switch
                {
                    Architecture.X64 => 332,
                    Architecture.Arm64 or Architecture.LoongArch64 or Architecture.RiscV64 => 291,
                    _ => -1,
                };
                if (number < 0)
                {
                    s_linuxCall = 3;
                    return null;
                }
                result = (int)SyscallStatx(number, dirFd, path, flags, STATX_TYPE, buffer);
            }
            if (s_linuxCall == 3) return null;
            if (result != 0) return Missing(Marshal.GetLastPInvokeError());
            return BitConverter.ToUInt16(buffer, StatxModeOffset) & S_IFMT;
        }

        private static int? Missing(int errno) =>
            errno is ENOENT or ENOTDIR or ELOOP or ENAMETOOLONG ? 0 : null;

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc", EntryPoint = "syscall", SetLastError = true)]
        private static extern long SyscallStatx(long number, int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
        private static extern int DarwinStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

        [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
        private static extern int DarwinStatInode64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

        [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
        private static extern int DarwinFstat(int fd, byte[] buffer);

        [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
        private static extern int DarwinFstatInode64(int fd, byte[] buffer);
    }
}
