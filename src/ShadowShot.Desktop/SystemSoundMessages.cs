using System.Runtime.InteropServices;

namespace ShadowShot.Desktop;

/// <summary>
/// Keeps Linux's sound library (libasound) from printing its own error lines while the audio device is looked for:
/// without a sound card it prints a few dozen lines to stderr that bury the game's one line about running silent.
/// Its other behaviour is unchanged; where the library is absent this does nothing.
/// </summary>
internal static unsafe class SystemSoundMessages
{
    static bool quieted;

    public static void Quiet()
    {
        if (quieted || !OperatingSystem.IsLinux()) return;
        quieted = true;
        // Kept loaded for the life of the process, so the handler stays set when the audio code loads it again.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    /// <summary>The library's handler takes (file, line, function, error, format, ...); ignoring every argument, it
    /// can be this plain function on the 64-bit calling conventions, where the variable arguments are simply unread.</summary>
    [UnmanagedCallersOnly]
    static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
