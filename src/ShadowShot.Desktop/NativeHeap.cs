using System.Runtime.InteropServices;

namespace ShadowShot.Desktop;

/// <summary>
/// The C allocator's heaps, kept small. By default every thread that allocates gets a heap of its own (the software
/// renderer alone starts fifteen threads), and a heap keeps what was freed in it: fonts made on a worker leave their
/// glyph bitmaps and atlas pixels there, and no other thread reuses them. Linux (glibc) only; elsewhere, or with
/// another C library, nothing.
/// </summary>
internal static partial class NativeHeap
{
    // mallopt's parameter for the most heaps the allocator makes.
    const int ArenaMaxParameter = -8;
    const int MostHeaps = 2;

    static bool unavailable;

    /// <summary>Lets the threads share two heaps. Takes effect for the threads that first allocate after it, so call
    /// it first thing.</summary>
    public static void ShareHeaps() => Call(() => MallOpt(ArenaMaxParameter, MostHeaps));

    /// <summary>Hands memory the heaps hold but no longer use back to the system.</summary>
    public static void Trim() => Call(() => MallocTrim(0));

    static void Call(Func<int> function)
    {
        if (unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            // Whether it changed anything does not matter.
            _ = function();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
