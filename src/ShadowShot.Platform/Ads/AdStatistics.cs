/*
 * Keeps six running totals per ad format, in arrays indexed by the format's integer value. The
 * internal methods raise them as events happen; FullScreenAdCore, for one, counts shows, failed
 * shows and closes. Each counter is atomic by itself, but two reads are not one snapshot, so
 * related totals can briefly disagree.
 */
namespace ShadowShot.Platform.Ads;

/// <summary>Counts of what the network did, per format; safe to read from any thread.</summary>
public sealed class AdStatistics
{
    /// <summary>
    /// Length of the arrays: a format whose integer value is 5 or more would throw
    /// IndexOutOfRangeException.
    /// </summary>
    const int Formats = 5;
    readonly long[] requests = new long[Formats];
    readonly long[] fills = new long[Formats];
    readonly long[] loadFailures = new long[Formats];
    readonly long[] shows = new long[Formats];
    readonly long[] showFailures = new long[Formats];
    readonly long[] closes = new long[Formats];

    public long Requests(AdFormat format) => Interlocked.Read(ref requests[(int)format]);
    public long Fills(AdFormat format) => Interlocked.Read(ref fills[(int)format]);
    public long LoadFailures(AdFormat format) => Interlocked.Read(ref loadFailures[(int)format]);
    public long Shows(AdFormat format) => Interlocked.Read(ref shows[(int)format]);
    public long ShowFailures(AdFormat format) => Interlocked.Read(ref showFailures[(int)format]);
    public long Closes(AdFormat format) => Interlocked.Read(ref closes[(int)format]);

    internal void Requested(AdFormat format) => Interlocked.Increment(ref requests[(int)format]);
    internal void Filled(AdFormat format) => Interlocked.Increment(ref fills[(int)format]);
    internal void LoadFailed(AdFormat format) => Interlocked.Increment(ref loadFailures[(int)format]);
    /// <summary>
    /// Counted before the creative is presented on the main thread, so an ad destroyed after this
    /// adds a show without a close.
    /// </summary>
    internal void Shown(AdFormat format) => Interlocked.Increment(ref shows[(int)format]);
    internal void ShowFailed(AdFormat format) => Interlocked.Increment(ref showFailures[(int)format]);
    internal void Closed(AdFormat format) => Interlocked.Increment(ref closes[(int)format]);
}
