namespace ShadowShot.Desktop.Ui;

/// <summary>
/// The system's regular and bold interface fonts, looked for once per process. The host starts the search on a worker
/// thread before it opens the window (<see cref="BeginSearch"/>): on Linux it asks fontconfig, a process of its own for
/// each face, and that then runs while the window opens instead of on the way to the first frame.
/// </summary>
internal static class SystemFonts
{
    static readonly Lazy<(string? Regular, string? Bold)> Found = new(Search);
    static Task? started;

    /// <summary>Starts the search in the background; a later <see cref="Find"/> waits for it.</summary>
    public static void BeginSearch() => started ??= Task.Run(() => Found.Value);

    /// <summary>The face's file, or null when the system has none that qualifies (see <see cref="FontFiles"/>).</summary>
    public static string? Find(bool bold) => bold ? Found.Value.Bold : Found.Value.Regular;

    static (string?, string?) Search() => (FontFiles.Find(bold: false), FontFiles.Find(bold: true));
}
