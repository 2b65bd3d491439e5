using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Kordu.Platform.Tests.Assets;

/// <summary>Makes the files that are not regular files: a named pipe and a socket (Unix only).</summary>
internal static class SpecialFiles
{
    /// <summary>True where the file system has pipes and sockets as files.</summary>
    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>Makes one at <paramref name="path"/>: "pipe" or "socket"; the returned object keeps a socket bound.</summary>
    public static IDisposable? Make(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (kind == "pipe")
        {
            if (MakeFifo(path, 0x1B6) != 0) throw new IOException($"mkfifo '{path}' failed: errno {Marshal.GetLastPInvokeError()}");
            return null;
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        return socket;
    }

    /// <summary>
    /// Runs <paramref name="action"/> on another thread and fails when it does not end in time: a read that
    /// opens a pipe, or a walk that follows a link loop, would otherwise hang the test run instead of failing it.
    /// </summary>
    public static T WithoutBlocking<T>(Func<T> action)
    {
        Task<T> task = Task.Run(action);
        if (!((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(20))) Assert.Fail("The call did not end: it blocked or looped.");
        return task.GetAwaiter().GetResult();
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
