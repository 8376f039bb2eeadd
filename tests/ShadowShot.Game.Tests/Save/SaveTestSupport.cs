using System.Security.Cryptography;
using System.Text;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Storage;

namespace ShadowShot.Game.Tests.Save;

/// <summary>Wraps a store and records every call in order ("get KEY", "has KEY", "set KEY", "delete KEY", "delete all",
/// "flush", "keep copy: REASON").</summary>
sealed class RecordingPreferences(IPreferencesStore inner) : IPreferencesStore
{
    public List<string> Calls { get; } = [];

    /// <summary>The calls that change the store (a request to keep a copy changes nothing by itself).</summary>
    public IEnumerable<string> Writes => Calls.Where(c => !c.StartsWith("get ", StringComparison.Ordinal) && !c.StartsWith("has ", StringComparison.Ordinal)
                                                        && !c.StartsWith("keep copy: ", StringComparison.Ordinal));

    public IEnumerable<string> CopyRequests => Calls.Where(c => c.StartsWith("keep copy: ", StringComparison.Ordinal));

    public bool HasKey(string key)
    {
        Calls.Add("has " + key);
        return inner.HasKey(key);
    }

    public string GetString(string key, string defaultValue)
    {
        Calls.Add("get " + key);
        return inner.GetString(key, defaultValue);
    }

    public void SetString(string key, string value)
    {
        Calls.Add("set " + key);
        inner.SetString(key, value);
    }

    public void DeleteKey(string key)
    {
        Calls.Add("delete " + key);
        inner.DeleteKey(key);
    }

    public void DeleteAll()
    {
        Calls.Add("delete all");
        inner.DeleteAll();
    }

    public bool Flush()
    {
        Calls.Add("flush");
        return inner.Flush();
    }

    public void KeepCopyBeforeNextFlush(string reason)
    {
        Calls.Add("keep copy: " + reason);
        inner.KeepCopyBeforeNextFlush(reason);
    }

    public bool WaitForWrites(TimeSpan timeout) => inner.WaitForWrites(timeout);
}

/// <summary>In memory only, for the fuzz pass (no disk writes).</summary>
sealed class MemoryPreferences : IPreferencesStore
{
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
    public int Sets { get; private set; }
    public int Flushes { get; private set; }

    public bool HasKey(string key) => Values.ContainsKey(key);
    public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) { Sets++; Values[key] = value; }
    public void DeleteKey(string key) => Values.Remove(key);
    public void DeleteAll() => Values.Clear();
    public bool Flush() { Flushes++; return true; }
}

/// <summary>A real preferences store on its own temporary file, recorded; <see cref="OpenScene"/> makes it
/// <see cref="Preferences.Current"/> of a scene of its own, as a host would hand it over.</summary>
sealed class SaveTestStore : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "shadowshot-save-tests-" + Guid.NewGuid().ToString("N"));

    public SaveTestStore()
    {
        Directory.CreateDirectory(folder);
        Store = new PreferencesStore(FilePath);
        Recorder = new RecordingPreferences(Store);
    }

    Scene? scene;

    /// <summary>A scene whose host saves to this store, for tests that save without a whole game.</summary>
    public SaveTestStore OpenScene()
    {
        scene ??= new Scene(new HostServices { Preferences = Recorder });
        return this;
    }

    public string FilePath => Path.Combine(folder, "prefs.json");
    public PreferencesStore Store { get; }
    public RecordingPreferences Recorder { get; }

    public void Dispose()
    {
        scene?.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>AES pieces written directly in the tests, to make stored texts the game's code did not make.</summary>
static class TestCipher
{
    public const string DefaultKey = "qk7vbn2wrt5yplc8xhfa3jeu9mgd4osz";

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    static Aes Create(string key)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }

    public static string EncryptBytes(byte[] plain, string key = DefaultKey)
    {
        using var aes = Create(key);
        return Convert.ToBase64String(aes.EncryptEcb(plain, PaddingMode.PKCS7));
    }

    /// <summary>One block enciphered with no padding: deciphering it with PKCS7 finds a bad padding byte.</summary>
    public static string BadPadding()
    {
        using var aes = Create(DefaultKey);
        var block = "0123456789abcde\0"u8.ToArray();
        return Convert.ToBase64String(aes.EncryptEcb(block, PaddingMode.None));
    }

    /// <summary>Reference decipher for the fuzz oracle: the text, or null when it cannot be deciphered.</summary>
    public static string? Reference(string? stored)
    {
        if (stored is null) return null;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(stored); }
        catch (FormatException) { return null; }
        if (bytes.Length == 0 || bytes.Length % 16 != 0) return null;
        using var aes = Create(DefaultKey);
        var plain = aes.DecryptEcb(bytes, PaddingMode.None);
        int pad = plain[^1];
        if (pad is < 1 or > 16 || plain.AsSpan(plain.Length - pad).ContainsAnyExcept((byte)pad)) return null;
        try { return StrictUtf8.GetString(plain, 0, plain.Length - pad); }
        catch (ArgumentException) { return null; }
    }
}

/// <summary>A fact that runs only when SHADOWSHOT_LONG=1.</summary>
sealed class LongFactAttribute : FactAttribute
{
    public LongFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("SHADOWSHOT_LONG") != "1") Skip = "long pass: set SHADOWSHOT_LONG=1 to run it";
    }
}
