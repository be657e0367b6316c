using System.Runtime.InteropServices;

namespace Whisker.Desktop;

/// <summary>
/// How the C library's allocator treats the native memory Skia and the GL driver ask for. Raster copies of
/// sprites are made on the thread pool and let go again as scenes change; left to its defaults, glibc gives
/// each thread an arena of its own and, once a large block has been freed, keeps later large blocks in those
/// arenas too, so the process grows level after level with memory it no longer uses. Freed memory at the top of
/// the heap is handed back only past a few megabytes: the driver takes and frees a few hundred kilobytes every
/// frame, and handing them back each time made every frame fault fresh pages in again (and flush the address
/// space on every processor the rasteriser's threads run on).
/// </summary>
internal static partial class NativeMemory
{
    // mallopt's parameters, from malloc.h.
    private const int TrimThreshold = -1, TopPad = -2, MmapThreshold = -3, ArenaMax = -8;

    /// <summary>Blocks from this size up are mapped on their own and handed back whole when freed.</summary>
    private const int OwnMappingFrom = 128 * 1024;

    /// <summary>Free memory at a heap's top kept for the next frame rather than handed back, and the slack a heap grows by.</summary>
    private const int KeptFree = 4 << 20, GrowBy = 1 << 20;

    /// <summary>
    /// Arenas shared by all threads: one. A second kept its own free pages beside the first's, and the threads
    /// that draw the raster copies side by side were no slower for sharing one.
    /// </summary>
    private const int Arenas = 1;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Hands back the free pages inside every arena, not just at their tops: a scene let go leaves its pictures'
    /// and textures' memory scattered between blocks still in use, where no later frame takes it, and the next
    /// scene's blocks are made elsewhere.
    /// </summary>
    public static void HandBackFreed()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: what it keeps, it keeps.
        }
    }

    public static void Tune()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            Mallopt(MmapThreshold, OwnMappingFrom);
            Mallopt(ArenaMax, Arenas);
            Mallopt(TrimThreshold, KeptFree);
            Mallopt(TopPad, GrowBy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own habits stand.
        }
    }
}
