using System.Runtime.InteropServices;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Hosting;

/// <summary>
/// Tunes the C library's heap for a software renderer. Mesa's rasteriser allocates and frees megabytes of work
/// lists every frame; glibc by default gives the top of its heap back to the kernel as soon as 128 kB lie free there
/// and serves large blocks from fresh mappings, so each frame paid page faults on memory it had just handed back
/// (a third of the main thread in a sampled profile). Keeping freed memory for reuse ends that.
/// </summary>
internal static class NativeHeap
{
    private const int TrimThreshold = -1, TopPad = -2, MmapThreshold = -3;
    private const int KeepFree = 128 << 20, Pad = 16 << 20, LargestFromHeap = 32 << 20;

    /// <summary>Keeps freed memory in the heap; false (and nothing changed) where the C library is not glibc.</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // Setting any of these stops glibc's own adjustment of the mapping threshold, so all three are set.
            bool ok = Mallopt(TrimThreshold, KeepFree) == 1 & Mallopt(TopPad, Pad) == 1 & Mallopt(MmapThreshold, LargestFromHeap) == 1;
            if (!ok) Log.Warning("The C library refused a heap setting; the software renderer may spend time on page faults.");
            return ok;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int parameter, int value);
}
