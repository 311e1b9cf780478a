using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// The C library's allocator holds the window library's pictures, textures and decode buffers. By
/// default it raises its threshold for handing big blocks straight to the system each time one is
/// freed, so after the first picture every decode buffer stays in its heaps once freed and start-up
/// keeps megabytes it no longer uses. A fixed threshold returns blocks of a megabyte or more at once.
/// </summary>
public static partial class NativeHeap
{
    public const int BigBlockBytes = 1 << 20;

    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    /// <summary>Fixes the threshold; false where the C library has no such setting (then nothing changes).</summary>
    public static bool ReturnBigBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            return MallOpt(MmapThreshold, BigBlockBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
