namespace ShadowShot.Desktop;

/// <summary>Finds out, before a run, whether a file the run writes at its end can be written at all.</summary>
internal static class WritableFile
{
    /// <summary>Null when <paramref name="path"/> can be opened for writing, else why not. Nothing is written: a file
    /// that was there keeps its content, one that was not is removed again.</summary>
    public static string? WhyNot(string path)
    {
        var existed = File.Exists(path);
        try
        {
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        if (!existed)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}
