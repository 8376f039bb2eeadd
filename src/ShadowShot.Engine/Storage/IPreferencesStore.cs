namespace ShadowShot.Engine.Storage;

/// <summary>
/// String values under string keys, held in memory; only <see cref="Flush"/> writes them out.
/// <see cref="PreferencesStore"/> is the real one; tests may wrap it to record what game code does.
/// </summary>
public interface IPreferencesStore
{
    bool HasKey(string key);

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is absent.</summary>
    string GetString(string key, string defaultValue);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>
    /// Writes every value out. Returns false (after logging an error) when the write failed; the values stay in
    /// memory and the next successful flush writes them. Never throws for IO trouble. A store that writes in the
    /// background returns at once; <see cref="WaitForWrites"/> waits for the disk.
    /// </summary>
    bool Flush();

    /// <summary>
    /// Says that a value loaded from this store could not be used (<paramref name="reason"/> says which and why): the
    /// next flush first keeps a copy of what is stored, so saving over the value loses nothing. A store without a
    /// file has nothing to copy.
    /// </summary>
    void KeepCopyBeforeNextFlush(string reason)
    {
    }

    /// <summary>Waits until every flush so far is on disk; false if that took longer than <paramref name="timeout"/>.
    /// Hosts call it before they stop.</summary>
    bool WaitForWrites(TimeSpan timeout) => true;
}
