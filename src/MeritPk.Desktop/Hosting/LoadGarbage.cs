using System.Runtime;
using System.Runtime.InteropServices;

namespace MeritPk.Desktop.Hosting;

/// <summary>
/// Gives back to the system what loading a package leaves behind: the decoded pictures' arrays (large
/// objects, which only a full collection frees) and the native heap that the graphics driver freed but
/// the C library keeps. Loading happens once, so the game does not carry its garbage for the whole run.
/// </summary>
internal static class LoadGarbage
{
    // The C library's default: blocks from this size on get a mapping of their own.
    private const int MappedBlockSize = 128 * 1024;

    private static bool s_glibcMissing = !OperatingSystem.IsLinux();

    /// <summary>
    /// Keeps the C library giving each large block a mapping of its own, returned to the system when freed.
    /// By default the first large block freed (the font check's copy of a 16 MB font) raises that size to its
    /// own, and the decoders' and the driver's blocks after it stay in a heap that trimming does not shrink (9 MB).
    /// </summary>
    public static void MapLargeBlocks()
    {
        if (s_glibcMissing) return;
        try
        {
            mallopt(M_MMAP_THRESHOLD, MappedBlockSize);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_glibcMissing = true;
        }
    }

    public static void Release()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (s_glibcMissing) return;
        try
        {
            malloc_trim(UIntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator gives memory back by itself or not at all.
            s_glibcMissing = true;
        }
    }

    private const int M_MMAP_THRESHOLD = -3;

    [DllImport("libc")]
    private static extern int malloc_trim(UIntPtr pad);

    [DllImport("libc")]
    private static extern int mallopt(int param, int value);
}
