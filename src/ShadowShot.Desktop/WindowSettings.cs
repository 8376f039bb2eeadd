using System.Globalization;
using System.Text;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;

namespace ShadowShot.Desktop;

/// <summary>
/// The window's place and size as the player left it, kept in a small text file of the desktop's own beside the
/// preferences (named after them: prefs.json has prefs-window.txt; lines of key=value). Reading forgives everything: an unknown key, a value that is not a
/// whole number or a size out of range is left out (its default is used), and a missing or unreadable file gives no
/// settings at all.
/// </summary>
internal sealed record WindowSettings
{
    public const string FileSuffix = "-window.txt";
    public const int MinSide = 100;
    public const int MaxSide = 16384;
    const int MaxCoordinate = 1_000_000;
    const int MaxFileBytes = 4096;

    public int? X { get; init; }
    public int? Y { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }

    /// <summary>The settings file that goes with the preferences of <c>--prefs</c> (or the per-user default).</summary>
    public static string PathFor(string? prefsCommandLinePath)
    {
        var prefs = PreferencesLocation.Resolve(prefsCommandLinePath);
        return Path.Combine(Path.GetDirectoryName(prefs) ?? ".", Path.GetFileNameWithoutExtension(prefs) + FileSuffix);
    }

    public static WindowSettings Parse(string text)
    {
        var settings = new WindowSettings();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var equals = line.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0) continue;
            var key = line[..equals].Trim();
            if (!int.TryParse(line[(equals + 1)..].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) continue;
            var coordinate = Math.Abs(value) <= MaxCoordinate ? value : (int?)null;
            var side = value is >= MinSide and <= MaxSide ? value : (int?)null;
            settings = key switch
            {
                "x" when coordinate != null => settings with { X = coordinate },
                "y" when coordinate != null => settings with { Y = coordinate },
                "width" when side != null => settings with { Width = side },
                "height" when side != null => settings with { Height = side },
                _ => settings,
            };
        }
        return settings;
    }

    public string Format()
    {
        var text = new StringBuilder("# Shadow Shot window: place and size at the last exit\n");
        void Line(string key, int? value)
        {
            if (value is int v) text.Append(CultureInfo.InvariantCulture, $"{key}={v}\n");
        }
        Line("x", X);
        Line("y", Y);
        Line("width", Width);
        Line("height", Height);
        return text.ToString();
    }

    /// <summary>The settings in <paramref name="path"/>, or empty ones when there is no readable file.</summary>
    public static WindowSettings Load(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length > MaxFileBytes) return new WindowSettings();
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Window settings: could not read '{path}' ({e.Message}); the window opens at its default place.");
            return new WindowSettings();
        }
    }

    /// <summary>Writes the settings (through a temporary file, so a cut-off write never leaves half a file); a
    /// failure is said in one line and changes nothing else.</summary>
    public void Save(string path)
    {
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, Format());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Window settings: could not write '{path}' ({e.Message}).");
        }
    }
}
