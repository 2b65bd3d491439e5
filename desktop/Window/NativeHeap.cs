using System.Runtime.InteropServices;

namespace Kordu.Desktop;

/// <summary>
/// Settles how the C library's allocator serves the window's native libraries. The software GL driver keeps
/// every texture in memory it allocates with malloc; by default glibc raises its threshold for mapping large
/// blocks each time one is freed, after which a freed texture's memory stays in the heap, so the heap grows
/// with every picture shown. A fixed threshold keeps large blocks mapped (given back when freed), and two
/// arenas stop each of the driver's threads from growing a heap of its own.
/// </summary>
public static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;

    /// <summary>Blocks from this size on are mapped on their own.</summary>
    public const int MapThresholdBytes = 128 * 1024;

    /// <summary>How many allocation arenas the threads share.</summary>
    public const int Arenas = 2;

    /// <summary>Applies the settings; false where the C library is not glibc (nothing changes then).</summary>
    public static bool Settle()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // mallopt gives 1 on success
            return mallopt(M_MMAP_THRESHOLD, MapThresholdBytes) == 1 & mallopt(M_ARENA_MAX, Arenas) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
