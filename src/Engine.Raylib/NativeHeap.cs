using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Keeps the C heap from holding memory nothing uses. The window's textures and decoded pictures are
/// large blocks there; once one was freed, the C library would serve later large blocks from its heap
/// instead of mapping them apart, so start-up's decode buffers stayed resident and the holes the
/// screens' pictures leave as they come and go stayed with the process.
/// </summary>
public static partial class NativeHeap
{
    // mallopt's parameter number for the size from which blocks are mapped apart.
    private const int MmapThreshold = -3;

    // The C library's own starting size; fixing it stops the library from raising it as blocks are freed.
    private const int LargeBlock = 128 * 1024;

    /// <summary>Maps large blocks apart for good, so that freeing one gives its pages back (a no-op off the GNU C library).</summary>
    public static void KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            MallOpt(MmapThreshold, LargeBlock);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its allocator keeps its own ways.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
