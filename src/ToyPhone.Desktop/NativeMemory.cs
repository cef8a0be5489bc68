using System.Runtime;
using System.Runtime.InteropServices;

namespace ToyPhone.Desktop;

/// <summary>
/// Gives back what start-up used and no longer needs: the garbage of building the scene, and the
/// native heap that decoding every picture on several threads left behind (glibc keeps freed
/// blocks in per-thread arenas unless asked to return them).
/// </summary>
public static partial class NativeMemory
{
    public static void ReleaseStartupMemory()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                MallocTrim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not glibc (musl, say): nothing to trim.
            }
        }
    }

    /// <summary>
    /// Caps glibc's heaps at two, before the window's and the decoders' threads first allocate:
    /// each thread of its own would otherwise get a heap of its own and keep megabytes in it.
    /// Null when the heaps are capped (or the system is not Linux); otherwise why not, for the
    /// log, which is not open yet this early.
    /// </summary>
    public static string? FewHeaps()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            const int ArenaMax = -8; // M_ARENA_MAX
            return MallOpt(ArenaMax, 2) == 1 ? null : "mallopt refused M_ARENA_MAX";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, say): its own rules apply, but the log says so.
            return e.Message;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
