using ShadowShot.Engine.Core;

namespace ShadowShot.Desktop.Ui;

/// <summary>
/// Gives the first frame its fonts ready-made: the interface fonts the last start's first frame loaded are remembered
/// beside the start-up profile (<see cref="RememberedFonts"/>), and the host starts rasterising them on a worker thread
/// just before the window opens (<see cref="Begin"/>), so the first frame only uploads their atlases. A font that was
/// not prepared is loaded as before; one prepared but not asked for is let go. A list that is missing, damaged or made
/// for another glyph set only costs the head start.
/// </summary>
internal static class StartupFonts
{
    public const string FileName = "interface.fonts";

    static Task<Preparation>? preparing;
    static bool remembered;

    /// <summary>Reads the list for the preferences file given on the command line (or the per-user one) and starts
    /// preparing its fonts, once per process.</summary>
    public static void Begin(string? prefsCommandLinePath)
    {
        if (preparing != null) return;
        string file;
        try
        {
            file = Path.Combine(StartupProfile.FolderFor(prefsCommandLinePath), FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return;
        }
        preparing = Task.Run(() => Prepare(file));
    }

    /// <summary>The prepared font for this file, size and glyph set, or null (then load it).</summary>
    public static FontBuild? Take(string path, int size, int[] codepoints)
    {
        if (preparing == null || remembered) return null;
        return preparing.GetAwaiter().GetResult().Fonts?.Take(path, size, codepoints);
    }

    /// <summary>Remembers the first frame's fonts for the next start and lets go of the prepared ones it did not take;
    /// the returned task ends when the list is written. Once per process; nothing without <see cref="Begin"/>.</summary>
    public static Task Remember(IReadOnlyList<(bool Bold, int Size)> fonts, int[] codepoints)
    {
        if (preparing == null || remembered) return Task.CompletedTask;
        remembered = true;
        var list = new RememberedFonts(codepoints, [.. fonts]);
        return preparing.ContinueWith(done =>
        {
            var preparation = done.Result;
            if (preparation.Fonts is { } prepared)
            {
                prepared.DropRest();
                NativeHeap.Trim();
                Log.Info($"Interface fonts made ahead for the first frame: {prepared.TakenCount} of {prepared.Count}.");
            }
            if (!list.Matches(preparation.Read)) list.Write(preparation.File);
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    static Preparation Prepare(string file)
    {
        var read = RememberedFonts.Read(file);
        if (read == null || read.Fonts.Count == 0) return new Preparation(file, read, null);
        // The faces as the interface picks them from the system's fonts.
        var regular = SystemFonts.Find(bold: false);
        var bold = SystemFonts.Find(bold: true);
        if (bold == regular) bold = null;
        if (regular == null) (regular, bold) = (bold, null);
        if (regular == null) return new Preparation(file, read, null);
        var fonts = read.Fonts.Select(f => (f.Bold && bold != null ? bold : regular, f.Size));
        return new Preparation(file, read, PreparedFonts.Make(fonts, read.Codepoints));
    }

    sealed record Preparation(string File, RememberedFonts? Read, PreparedFonts? Fonts);
}
