namespace ShadowShot.Desktop.Ui;

/// <summary>
/// Fonts being rasterised on a worker thread, each for one file, size and glyph set, until the frame thread takes
/// them to upload. A font is only handed out for exactly the glyph set it was made for; what is never taken is let go
/// with <see cref="DropRest"/>. Take and drop on one thread.
/// </summary>
internal sealed class PreparedFonts
{
    readonly List<Entry> entries;

    PreparedFonts(List<Entry> entries) => this.entries = entries;

    /// <summary>Starts rasterising the fonts, one after another, on one worker thread.</summary>
    /// <remarks>Not a thread each: the C library gives every thread that allocates a heap of its own, which keeps what
    /// was freed in it, and five such heaps cost about 4.5 MiB more at the window's peak. One after another they are
    /// still done well before the window has opened.</remarks>
    public static PreparedFonts Start(IEnumerable<(string Path, int Size)> fonts, int[] codepoints)
    {
        List<Entry> entries = [.. fonts.Distinct().Select(f => new Entry(f.Path, f.Size, codepoints))];
        Task.Run(() =>
        {
            foreach (var entry in entries) entry.Make();
        });
        return new PreparedFonts(entries);
    }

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

    sealed class Entry(string path, int size, int[] codepoints)
    {
        readonly TaskCompletionSource<FontBuild?> made = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public string Path { get; } = path;
        public int Size { get; } = size;
        public int[] Codepoints { get; } = codepoints;
        public Task<FontBuild?> Build => made.Task;
        public bool Taken { get; set; }

        public void Make()
        {
            try
            {
                made.SetResult(FontBuild.Make(Path, Size, Codepoints));
            }
            catch (Exception e)
            {
                made.SetException(e);
            }
        }
    }
}
