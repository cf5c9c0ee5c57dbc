using System.Runtime.InteropServices;

namespace Tapway;

/// <summary>
/// The C library's allocator, which raylib and the graphics driver use, gives a block above a
/// size pages of its own, handed back to the system when it is freed; by default it raises that
/// size whenever such a block is freed, so once the boot has freed its first big blocks (the font
/// glyphs, a texture's makeshift copy), every texture after them came from the common heap, whose
/// freed holes stay with the process: a run of level 10 held about 16 MB more at its peak. Set
/// once at the start, the size stays where it is.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>glibc's M_MMAP_THRESHOLD.</summary>
    private const int MmapThreshold = -3;

    /// <summary>glibc's own starting size: blocks of 128 KB and more get pages of their own.</summary>
    private const int OwnPagesFrom = 128 * 1024;

    public static void KeepBigBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Another C library has its own allocator and ways: it is left as it is.
        try { _ = SetOption(MmapThreshold, OwnPagesFrom); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
