/*
 * Checks the store's background writing, from PreferencesStore down to the PreferencesWriter it is
 * built on. The tests use the BeforeReplace hook to hold or slow a write at a known point, act
 * meanwhile, then wait and open a second store on the same path to see what reached the disk. Each
 * test gets its own temporary folder, deleted in Dispose.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;

namespace ShadowShot.Engine.Tests.Storage;

/// <summary>A store that writes on its background writer: the caller never waits for the disk, a burst of flushes
/// costs one write holding the newest set, and waiting (or disposing) puts everything flushed on disk.</summary>
public sealed class BackgroundWriteTests : IDisposable
{
    /// <summary>
    /// An upper limit for waits that should succeed, so a stuck writer fails the test instead of
    /// hanging it. A passing run does not wait this long.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    readonly TempFolder folder = new();

    string StorePath => folder.File("prefs.json");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Flush_returns_while_the_write_is_held_and_flushes_meanwhile_merge_into_one_write_of_the_newest_set()
    {
        using var store = new PreferencesStore(StorePath, writeInBackground: true);
        using var held = new ManualResetEventSlim();
        using var writing = new ManualResetEventSlim();
        // Runs during the write, before the file appears under its final name. It reports that the
        // write has begun and then holds it there.
        store.BeforeReplace = _ =>
        {
            writing.Set();
            held.Wait(Patience);
        };

        store.SetString("generation", "1");
        Assert.True(store.Flush());
        // The later flushes may start only once the first write is under way. Otherwise they could
        // merge with generation 1 and the count of two writes below would not hold.
        Assert.True(writing.Wait(Patience), "the writer never started the first write");
        // The first write is stuck before its rename; these flushes must not wait for it.
        for (var generation = 2; generation <= 5; generation++)
        {
            store.SetString("generation", generation.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.SetString("only in " + generation, "yes");
            Assert.True(store.Flush());
        }
        Assert.False(store.WaitForWrites(TimeSpan.FromMilliseconds(50)));
        Assert.False(File.Exists(StorePath));

        held.Set();
        Assert.True(store.WaitForWrites(Patience));

        // One write for generation 1 and one for generations 2 to 5 together.
        Assert.Equal(2, store.SuccessfulFlushes);
        var onDisk = new PreferencesStore(StorePath);
        Assert.Equal("5", onDisk.GetString("generation", ""));
        Assert.Equal(["generation", "only in 2", "only in 3", "only in 4", "only in 5"], onDisk.Snapshot().Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_writer_writes_in_order_never_loses_the_newest_and_a_finished_wait_means_it_is_written()
    {
        var written = new List<long>();
        // The list is filled on the writer's thread while the test reads it, hence the lock. The
        // spin on each seventh sequence slows the writer so that posts can pile up and merge.
        var writer = new PreferencesWriter(s =>
        {
            lock (written) written.Add(s.Sequence);
            if (s.Sequence % 7 == 0) Thread.SpinWait(2000);
        }, "test writer");
        var random = new Random(16);
        for (long sequence = 1; sequence <= 100_000; sequence++)
        {
            Assert.True(writer.Post(new PreferencesSnapshot(sequence, [], 0)));
            // About one post in 50 is followed by a wait. After it, the newest snapshot must be
            // the last one written, not merely queued.
            if (random.Next(50) != 0) continue;
            Assert.True(writer.WaitForWrites(Patience));
            lock (written) Assert.Equal(sequence, written[^1]);
        }
        // Dispose finishes the queue, so the list no longer changes and is read without the lock
        // below.
        writer.Dispose();

        Assert.Equal(100_000, written[^1]);
        // Gaps are allowed, because merged snapshots are skipped, but the order must rise
        // strictly.
        for (var i = 1; i < written.Count; i++) Assert.True(written[i] > written[i - 1], $"write {i} of {written[i]} came after {written[i - 1]}");
        Assert.False(writer.Post(new PreferencesSnapshot(100_001, [], 0)));
    }

    [Fact]
    public void A_flush_writes_the_values_as_they_were_when_it_was_called()
    {
        using var store = new PreferencesStore(StorePath, writeInBackground: true);
        using var held = new ManualResetEventSlim();
        // Holds the write open so that the second SetString happens before the file is in place.
        store.BeforeReplace = _ => held.Wait(Patience);
        store.SetString("a", "flushed");
        store.Flush();
        store.SetString("a", "set after the flush, never flushed");
        held.Set();
        Assert.True(store.WaitForWrites(Patience));

        Assert.Equal("flushed", new PreferencesStore(StorePath).GetString("a", ""));
    }

    [Fact]
    public void Dispose_writes_what_is_queued_and_later_flushes_write_in_the_call()
    {
        var store = new PreferencesStore(StorePath, writeInBackground: true);
        store.SetString("a", "queued");
        store.Flush();
        store.Dispose();
        Assert.Equal("queued", new PreferencesStore(StorePath).GetString("a", ""));

        store.SetString("a", "after dispose");
        // There is no wait after this flush, so the value must be on disk when the call returns.
        Assert.True(store.Flush());
        Assert.Equal("after dispose", new PreferencesStore(StorePath).GetString("a", ""));
    }

    [Fact]
    public void Stopping_the_headless_host_waits_for_a_save_still_being_written()
    {
        var store = new PreferencesStore(StorePath, writeInBackground: true);
        // A slow disk: the write is still under way when the host stops.
        store.BeforeReplace = _ => Thread.Sleep(300);
        var host = new ShadowShot.Engine.Hosting.HeadlessHost(_ => { }, preferences: store);
        host.StepFrame();
        store.SetString("last", "saved in the last frame");
        store.Flush();

        host.Dispose();

        // Read before the store is disposed, so it is the host's Dispose that must have waited for
        // the write.
        Assert.Equal("saved in the last frame", new PreferencesStore(StorePath).GetString("last", ""));
        store.Dispose();
    }

    [Fact]
    public void A_failing_background_write_is_reported_once_and_later_flushes_say_false()
    {
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "not a folder");
        // A path below a plain file cannot be created, so the writes fail until the blocker is
        // deleted.
        var path = Path.Combine(blocker, "prefs.json");
        using var store = new PreferencesStore(path, writeInBackground: true);
        using var capture = Log.Capture();

        store.SetString("a", "1");
        store.Flush();
        // True means the write is over, not that it succeeded.
        Assert.True(store.WaitForWrites(Patience));
        for (var i = 0; i < 5; i++)
        {
            // The result tells of the earlier failure, yet the flush still queues another try.
            Assert.False(store.Flush());
            Assert.True(store.WaitForWrites(Patience));
        }

        Assert.Single(capture.Errors, l => l.Contains(path, StringComparison.Ordinal));
        File.Delete(blocker);
        // The result is not checked here, as it may still speak of the last failure. Once this
        // write has succeeded, the next flush must return true.
        store.Flush();
        Assert.True(store.WaitForWrites(Patience));
        Assert.True(store.Flush());
        Assert.Equal("1", new PreferencesStore(path).GetString("a", ""));
    }
}
