using System.Runtime.InteropServices;

namespace ShadowShot.Desktop.Ui;

/// <summary>
/// Hands memory the C allocator holds but no longer uses back to the system. Fonts made on a worker thread leave
/// their freed glyph bitmaps and atlas pixels in that thread's own allocator heap, which no other thread reuses and
/// which the allocator does not shrink by itself. Linux (glibc) only; elsewhere, or with another C library, nothing.
/// </summary>
internal static partial class NativeHeap
{
    static bool unavailable;

    public static void Trim()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            // Whether anything was released does not matter.
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
