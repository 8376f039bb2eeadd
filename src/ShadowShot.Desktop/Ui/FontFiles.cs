using System.ComponentModel;
using System.Diagnostics;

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
    static string? FontConfigMatch(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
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
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }
            var path = output.GetAwaiter().GetResult().Trim();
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
}
