/*
 * Checks how the store behaves when a file or value set is too large, when a copy must be kept
 * before overwriting, and when saving keeps failing. The tests cause a real condition on disk,
 * flush, and then compare three things: the result of Flush, the files next to the store, and the
 * log lines that name the store's path. Repeated flushes show that a lasting problem is logged
 * once while Flush keeps returning false.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;

namespace ShadowShot.Engine.Tests.Storage;

/// <summary>What the store does at its edges: a file too large to be a store, a request to keep a copy before
/// values that could not be used are saved over, and saving that keeps failing.</summary>
public sealed class PreferencesLimitsTests : IDisposable
{
    readonly TempFolder folder = new();

    string StorePath => folder.File("prefs.json");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Six bytes stand before the value and three after it, the line break included, so size 12
    /// gives a value of three x. Each x is one byte in UTF-8. The size must be at least 9.
    /// </summary>
    static byte[] StoreOfSize(int bytes)
    {
        // {"k":"xxxx…"}\n: 9 bytes around the value.
        var text = "{\"k\":\"" + new string('x', bytes - 9) + "\"}\n";
        return System.Text.Encoding.UTF8.GetBytes(text);
    }

    /// <summary>
    /// Returns full paths of files whose name continues after the infix in any way, unfinished
    /// ".part" files included. Folders are not returned, which the test with blocking folders
    /// relies on.
    /// </summary>
    string[] Beside(string infix) => Directory.GetFiles(folder.Path, "prefs.json" + infix + "*");

    /// <summary>
    /// The limit itself still loads and one byte more does not, which pins the comparison to the
    /// exact byte.
    /// </summary>
    [Theory]
    [InlineData(PreferencesStore.MaxFileBytes, true)]
    [InlineData(PreferencesStore.MaxFileBytes + 1, false)]
    [InlineData(50 * 1024 * 1024, false)]
    public void A_store_file_above_the_limit_is_moved_aside_unread_and_the_store_starts_empty(int size, bool loads)
    {
        var content = StoreOfSize(size);
        Assert.Equal(size, content.Length);
        File.WriteAllBytes(StorePath, content);
        using var capture = Log.Capture();

        var store = new PreferencesStore(StorePath);

        // Filtered by path, so lines about anything else do not count. The other tests here do the
        // same.
        var mine = capture.Lines.Where(l => l.Contains(StorePath, StringComparison.Ordinal)).ToList();
        if (loads)
        {
            Assert.Equal(size - 9, store.GetString("k", "").Length);
            Assert.Empty(mine);
            Assert.Empty(Beside(PreferencesStore.DamagedInfix));
            return;
        }
        Assert.Empty(store.Snapshot());
        var aside = Assert.Single(Beside(PreferencesStore.DamagedInfix));
        // The large file is moved whole, not cut or deleted, so its content can still be
        // recovered.
        Assert.Equal(content.Length, new FileInfo(aside).Length);
        var warning = Assert.Single(mine);
        Assert.Contains($"is larger than a store may be ({size} bytes", warning);
        Assert.Contains(aside, warning);
        Assert.False(File.Exists(StorePath));
    }

    [Fact]
    public void A_flush_above_the_limit_is_refused_and_the_file_keeps_its_last_save()
    {
        var store = new PreferencesStore(StorePath);
        store.SetString("k", "small");
        Assert.True(store.Flush());
        var before = File.ReadAllBytes(StorePath);
        // The value alone is as long as the limit, so with the JSON around it the set is surely
        // too large.
        store.SetString("huge", new string('x', PreferencesStore.MaxFileBytes));
        using var capture = Log.Capture();

        // Both calls must refuse, but only the first may log an error.
        Assert.False(store.Flush());
        Assert.False(store.Flush());

        Assert.Equal(before, File.ReadAllBytes(StorePath));
        var error = Assert.Single(capture.Errors, l => l.Contains(StorePath, StringComparison.Ordinal));
        Assert.Contains("more than a store may hold", error);
        // The refusal is not lasting: once the large value is gone, the set fits and is saved.
        store.DeleteKey("huge");
        Assert.True(store.Flush());
    }

    [Fact]
    public void A_requested_copy_is_kept_once_before_the_next_flush_and_named_in_one_warning()
    {
        var first = new PreferencesStore(StorePath);
        first.SetString("progress", "written by another build");
        Assert.True(first.Flush());
        var original = File.ReadAllBytes(StorePath);
        // A second store on the same file, so the content to be kept comes from an earlier
        // instance.
        var store = new PreferencesStore(StorePath);
        using var capture = Log.Capture();

        // Two requests before one flush give one copy, and the warning carries the first reason.
        store.KeepCopyBeforeNextFlush("progress could not be read");
        store.KeepCopyBeforeNextFlush("asked twice before the flush");
        store.SetString("progress", "new");
        Assert.True(store.Flush());
        // The request is used up by the first flush, so this one must not make a second copy.
        store.SetString("progress", "newer");
        Assert.True(store.Flush());

        var kept = Assert.Single(Beside(PreferencesStore.KeptInfix));
        Assert.Matches(@"prefs\.json\.kept-\d{8}T\d{6}Z$", kept);
        // The copy holds the bytes from before the flush, so it must be taken before the store
        // file is replaced.
        Assert.Equal(original, File.ReadAllBytes(kept));
        Assert.Equal("newer", new PreferencesStore(StorePath).GetString("progress", ""));
        var warning = Assert.Single(capture.Lines, l => l.Contains(StorePath, StringComparison.Ordinal));
        Assert.Contains("progress could not be read", warning);
        Assert.Contains(kept, warning);
    }

    [Fact]
    public void A_copy_cut_short_by_a_crash_is_removed_on_opening_and_whole_copies_stay()
    {
        var whole = StorePath + PreferencesStore.KeptInfix + "20261224T090000Z";
        File.WriteAllText(whole, "{\"a\":\"1\"}");
        // The ".part" ending marks a copy that was not finished. The cleanup goes by that name and
        // must spare the finished copy beside it.
        File.WriteAllText(whole + "-2.part", "{\"a\":");

        // Opening the store is enough to clean up; no flush is needed.
        _ = new PreferencesStore(StorePath);

        Assert.Equal([whole], Beside(PreferencesStore.KeptInfix));
    }

    [Fact]
    public void When_the_copy_cannot_be_written_the_flush_refuses_and_the_store_file_stays_as_it_was()
    {
        var first = new PreferencesStore(StorePath);
        first.SetString("progress", "unreadable here");
        Assert.True(first.Flush());
        var original = File.ReadAllBytes(StorePath);
        var store = new PreferencesStore(StorePath);
        // Folders where the copy would be written, for every time stamp the test can reach.
        var now = DateTime.UtcNow;
        // Covers 2 seconds before now to 57 seconds after it, one folder per second. A folder
        // under the name of the ".part" file keeps the copy from being written.
        var blockers = Enumerable.Range(-2, 60)
            .Select(s => StorePath + PreferencesStore.KeptInfix + now.AddSeconds(s).ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture) + ".part")
            .ToList();
        foreach (var blocker in blockers) Directory.CreateDirectory(blocker);
        using var capture = Log.Capture();

        store.KeepCopyBeforeNextFlush("progress could not be read");
        store.SetString("progress", "new");
        // Overwriting without the copy would lose the old values, so the flush gives up before it
        // touches the store file.
        Assert.False(store.Flush());
        Assert.False(store.Flush());

        Assert.Equal(original, File.ReadAllBytes(StorePath));
        var error = Assert.Single(capture.Errors, l => l.Contains(StorePath, StringComparison.Ordinal));
        Assert.Contains("a copy of the file could not be kept", error);

        foreach (var blocker in blockers) Directory.Delete(blocker);
        // The request outlives the failed flushes: it is not made again, yet this flush first
        // keeps the copy and then saves.
        Assert.True(store.Flush());
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(Beside(PreferencesStore.KeptInfix))));
        Assert.Equal("new", new PreferencesStore(StorePath).GetString("progress", ""));
    }

    [Fact]
    public void A_requested_copy_of_a_store_with_no_file_yet_keeps_nothing_and_says_nothing()
    {
        // Nothing has been saved yet, so there is no file to copy, and the request must not make
        // the flush fail.
        var store = new PreferencesStore(StorePath);
        using var capture = Log.Capture();
        store.KeepCopyBeforeNextFlush("nothing to keep");
        store.SetString("a", "1");
        Assert.True(store.Flush());
        Assert.Empty(Beside(PreferencesStore.KeptInfix));
        Assert.DoesNotContain(capture.Lines, l => l.Contains(StorePath, StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_that_keeps_failing_is_reported_once_per_kind_of_failure()
    {
        // A plain file where the store's folder should be: every flush fails the same way.
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "not a folder");
        var path = Path.Combine(blocker, "prefs.json");
        var store = new PreferencesStore(path);
        using var capture = Log.Capture();
        // Reads the capture anew at each call, so the counts below include the lines logged up to
        // that point.
        List<string> Mine() => capture.Lines.Where(l => l.Contains(path, StringComparison.Ordinal)).ToList();

        for (var i = 0; i < 20; i++)
        {
            // The value changes in memory although the flush fails, so the last one, 19, is what
            // the first working save writes.
            store.SetString("a", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.False(store.Flush());
        }
        Assert.Single(Mine());

        // Another kind of failure is reported again, once.
        store.SetString("huge", new string('x', PreferencesStore.MaxFileBytes));
        // Being too large is a different failure from the blocked folder, so it adds one line, and
        // its repeat adds none.
        Assert.False(store.Flush());
        Assert.False(store.Flush());
        Assert.Equal(2, Mine().Count);
        store.DeleteKey("huge");

        File.Delete(blocker);
        Assert.True(store.Flush());
        // The third line reports the recovery, after one line for each kind of failure.
        Assert.Equal(3, Mine().Count);
        Assert.Contains("works again", Mine()[^1]);
        Assert.Equal("19", new PreferencesStore(path).GetString("a", ""));

        // After a save that worked, the old failure counts as new.
        File.Delete(path);
        // The working save made a folder where the blocker was. It must be empty to be deleted
        // this way, so the store file goes first.
        Directory.Delete(blocker);
        File.WriteAllText(blocker, "not a folder");
        Assert.False(store.Flush());
        // The same failure as at the start is logged again, because the save in between ended the
        // earlier run of failures.
        Assert.Equal(4, Mine().Count);
    }
}
