using System.ComponentModel;
using System.Diagnostics;

namespace ShadowShot.Desktop.Ui;

/// <summary>Finds a TrueType font with Chinese characters on the system, for the developer panel's command names and
/// log lines: fontconfig's first Chinese face on Linux, then the usual files on Linux, Windows and macOS.</summary>
internal static class CjkFontFiles
{
    static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/truetype/arphic/uming.ttf",
        "/usr/share/fonts/truetype/arphic/ukai.ttf",
        @"C:\Windows\Fonts\simhei.ttf",
        @"C:\Windows\Fonts\simkai.ttf",
        @"C:\Windows\Fonts\msyh.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
    ];

    public static string? Find()
    {
        if (OperatingSystem.IsLinux())
            foreach (var path in FontConfigChinese())
                if (FontFiles.IsUsable(path)) return path;
        return Candidates.FirstOrDefault(FontFiles.IsUsable);
    }

    static List<string> FontConfigChinese()
    {
        var start = new ProcessStartInfo("fc-list")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(":lang=zh");
        start.ArgumentList.Add("file");
        string output;
        try
        {
            using var process = Process.Start(start);
            if (process == null) return [];
            var read = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return [];
            }
            output = read.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return [];
        }
        // Lines read "/path/to/font.ttf: " (fc-list ends the file element with a colon).
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.TrimEnd(':').Trim())
            .Order(StringComparer.Ordinal)
            .ToList();
    }
}
