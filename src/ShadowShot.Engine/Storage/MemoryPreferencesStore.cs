namespace ShadowShot.Engine.Storage;

/// <summary>A preferences store that keeps its values in memory only: headless runs that must not touch the
/// player's saved progress. Flushing counts, so a run can still see that the game saved.</summary>
public sealed class MemoryPreferencesStore : IPreferencesStore
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue) => values.GetValueOrDefault(key, defaultValue);

    public void SetString(string key, string value) => values[key] = value;

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public bool Flush()
    {
        FlushCount++;
        return true;
    }
}
