namespace ShadowShot.Desktop.Ui;

/// <summary>
/// Fonts being rasterised on worker threads, each for one file, size and glyph set, until the frame thread takes
/// them to upload. A font is only handed out for exactly the glyph set it was made for; what is never taken is let go
/// with <see cref="DropRest"/>. Take and drop on one thread.
/// </summary>
internal sealed class PreparedFonts
{
    readonly List<Entry> entries;

    PreparedFonts(List<Entry> entries) => this.entries = entries;

    /// <summary>Starts rasterising each font on a worker thread.</summary>
    public static PreparedFonts Start(IEnumerable<(string Path, int Size)> fonts, int[] codepoints) =>
        new([.. fonts.Distinct().Select(f => new Entry(f.Path, f.Size, codepoints, Task.Run(() => FontBuild.Make(f.Path, f.Size, codepoints))))]);

    public int Count => entries.Count;

    /// <summary>How many were taken (rather than dropped).</summary>
    public int TakenCount { get; private set; }

    /// <summary>The font made for this file, size and glyph set, waiting for it if it is not ready yet; null when none
    /// was (or it failed). The caller owns what it takes.</summary>
    public FontBuild? Take(string path, int size, int[] codepoints)
    {
        foreach (var entry in entries)
        {
            if (entry.Taken || entry.Path != path || entry.Size != size || !entry.Codepoints.AsSpan().SequenceEqual(codepoints)) continue;
            entry.Taken = true;
            TakenCount++;
            return entry.Build.GetAwaiter().GetResult();
        }
        return null;
    }

    /// <summary>Lets go of every font not taken, once its worker is done.</summary>
    public void DropRest()
    {
        foreach (var entry in entries)
        {
            if (entry.Taken) continue;
            entry.Taken = true;
            entry.Build.ContinueWith(static made => made.Result?.Dispose(), CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }
    }

    sealed class Entry(string path, int size, int[] codepoints, Task<FontBuild?> build)
    {
        public string Path { get; } = path;
        public int Size { get; } = size;
        public int[] Codepoints { get; } = codepoints;
        public Task<FontBuild?> Build { get; } = build;
        public bool Taken { get; set; }
    }
}
