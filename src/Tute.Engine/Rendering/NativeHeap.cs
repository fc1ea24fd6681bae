using System.Runtime.InteropServices;

namespace Tute.Engine;

/// <summary>
/// Keeps the C heap from holding on to freed images. glibc raises its threshold for giving large
/// blocks their own mapping each time such a block is freed, so the next decoded image lands in
/// the heap and stays resident after it is uploaded; a fixed threshold hands every large block back.
/// </summary>
internal static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    private const int LargeBlock = 256 * 1024;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(M_MMAP_THRESHOLD, LargeBlock); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
