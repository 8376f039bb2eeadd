namespace ShadowShot.Desktop;

/// <summary>
/// What the start leaves behind, given back once it is over: the garbage of building the scene, reading the files and
/// making the fonts (a few MiB that a window which allocates nothing per frame would otherwise keep for good), and the
/// memory the C heaps freed meanwhile.
/// </summary>
internal static class StartMemory
{
    /// <summary>Seconds after the first frame: the silent sign-in and the fonts made ahead are done by then.</summary>
    public const double SettledAfterSeconds = 2;

    /// <summary>A full collection that compacts and returns all it can to the system, then a trim of the C heaps.
    /// A few milliseconds once, off the frame thread (the collection still pauses it).</summary>
    public static void Release()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}
