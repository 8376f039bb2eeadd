using System.ComponentModel;
using System.Diagnostics;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ShadowShot.Desktop.Ui;

/// <summary>
/// Finds a clean sans-serif TrueType font on the player's system: fontconfig's choice on Linux, then the usual
/// places of common families on Linux, Windows and macOS. Only .ttf and .otf files qualify (Raylib loads no
/// collections).
/// </summary>
internal static class FontFiles
{
    static readonly string[] LinuxRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    static readonly string[] LinuxBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];

    static readonly string[] MacRegular =
    [
        "/System/Library/Fonts/SFNS.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    static readonly string[] MacBold =
    [
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    /// <summary>The first usable font file of the platform's candidates, or null.</summary>
    public static string? Find(bool bold)
    {
        foreach (var path in Candidates(bold))
            if (IsUsable(path)) return path;
        return null;
    }

    public static bool IsUsable(string path)
    {
        var extension = Path.GetExtension(path);
        var trueType = extension.Equals(".ttf", StringComparison.OrdinalIgnoreCase)
                       || extension.Equals(".otf", StringComparison.OrdinalIgnoreCase);
        return trueType && File.Exists(path);
    }

    static IEnumerable<string> Candidates(bool bold)
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (string.IsNullOrEmpty(fonts))
                fonts = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
            foreach (var name in bold ? new[] { "segoeuib.ttf", "arialbd.ttf" } : ["segoeui.ttf", "arial.ttf"])
                yield return Path.Combine(fonts, name);
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            foreach (var path in bold ? MacBold : MacRegular) yield return path;
            yield break;
        }
        if (FontConfigMatch(bold ? "sans:bold" : "sans") is { } matched) yield return matched;
        foreach (var path in bold ? LinuxBold : LinuxRegular) yield return path;
    }

    /// <summary>Asks fontconfig for the file of a pattern; null when fc-match is missing, fails or hangs.</summary>
    static string? FontConfigMatch(string pattern) => FontConfigMatch("fc-match", pattern, TimeSpan.FromSeconds(3));

    /// <summary>
    /// Runs <paramref name="program"/> with "-f %{file} PATTERN" and returns what it printed, trimmed; null when it cannot
    /// start, fails, prints nothing or has not finished within <paramref name="limit"/> (it is then stopped).
    /// </summary>
    /// <remarks>
    /// Called on a worker thread. The child's pipes are read synchronously through plain file streams over their
    /// descriptors: the process's own pipe streams read through a socket on Unix, even synchronously, which loads the
    /// runtime's socket library (with its telemetry) and starts its engine thread, for two short answers. The answer
    /// is one path, far below a pipe's buffer, so it is read once the program has exited; its error output, of any
    /// length, is drained by a short-lived thread meanwhile so that a chatty fontconfig never stalls on a full pipe.
    /// </remarks>
    internal static string? FontConfigMatch(string program, string pattern, TimeSpan limit)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return null;
            var errors = PipeHandle(process.StandardError);
            var drain = new Thread(() => Drain(errors)) { IsBackground = true, Name = "fc-match errors" };
            drain.Start();
            if (!process.WaitForExit(limit))
            {
                process.Kill();
                return null;
            }
            drain.Join(limit);
            using var output = new StreamReader(new FileStream(
                new SafeFileHandle(PipeHandle(process.StandardOutput).DangerousGetHandle(), ownsHandle: false), FileAccess.Read, bufferSize: 0));
            var path = output.ReadToEnd().Trim();
            return process.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (Win32Exception)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The descriptor of a child's redirected pipe, still owned by the process.</summary>
    static SafeHandle PipeHandle(StreamReader redirected) => redirected.BaseStream switch
    {
        PipeStream pipe => pipe.SafePipeHandle,
        FileStream file => file.SafeFileHandle,
        _ => throw new InvalidOperationException("A redirected stream of an unknown kind."),
    };

    /// <summary>Reads the pipe to its end. It holds a reference on the handle meanwhile, so that the process's disposal
    /// cannot close the descriptor (and the system hand its number to another file) under the read.</summary>
    static void Drain(SafeHandle pipe)
    {
        var held = false;
        try
        {
            pipe.DangerousAddRef(ref held);
            using var stream = new FileStream(new SafeFileHandle(pipe.DangerousGetHandle(), ownsHandle: false), FileAccess.Read, bufferSize: 0);
            stream.CopyTo(Stream.Null);
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            if (held) pipe.DangerousRelease();
        }
    }
}
