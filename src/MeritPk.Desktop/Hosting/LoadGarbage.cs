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
    private static bool s_trimMissing = !OperatingSystem.IsLinux();

    public static void Release()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (s_trimMissing) return;
        try
        {
            malloc_trim(UIntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator gives memory back by itself or not at all.
            s_trimMissing = true;
        }
    }

    [DllImport("libc")]
    private static extern int malloc_trim(UIntPtr pad);
}
