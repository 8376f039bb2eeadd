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
    /// memory and the next successful flush writes them. Never throws for IO trouble.
    /// </summary>
    bool Flush();
}
