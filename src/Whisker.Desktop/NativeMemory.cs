using System.Runtime.InteropServices;

namespace Whisker.Desktop;

/// <summary>
/// How the C library's allocator treats the native memory Skia and the GL driver ask for. Raster copies of
/// sprites are made on the thread pool and let go again as scenes change; left to its defaults, glibc gives
/// each thread an arena of its own and, once a large block has been freed, keeps later large blocks in those
/// arenas too, so the process grows level after level with memory it no longer uses.
/// </summary>
internal static partial class NativeMemory
{
    // mallopt's parameters, from malloc.h.
    private const int MmapThreshold = -3, ArenaMax = -8;

    /// <summary>Blocks from this size up are mapped on their own and handed back whole when freed.</summary>
    private const int OwnMappingFrom = 128 * 1024;

    /// <summary>Arenas shared by all threads.</summary>
    private const int Arenas = 2;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    public static void Tune()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            Mallopt(MmapThreshold, OwnMappingFrom);
            Mallopt(ArenaMax, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own habits stand.
        }
    }
}
