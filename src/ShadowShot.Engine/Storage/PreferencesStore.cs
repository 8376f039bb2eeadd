using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Storage;

/// <summary>
/// Crash-safe preferences: string values under string keys in one UTF-8 JSON file (an object whose values are all
/// strings, keys in ordinal order). Values live in memory; only <see cref="Flush"/> writes.
/// </summary>
/// <remarks>
/// <para><b>Flush</b> writes <c>FILE.tmp</c> beside the store, flushes it to disk (<c>FileStream.Flush(true)</c>) and
/// renames it over the store (<c>File.Move</c> with overwrite, an atomic rename on one volume). A flush cut short at
/// any point leaves either the old or the new store, never a mix. A left-over <c>FILE.tmp</c> from a crash is never
/// read: it is deleted when a store is opened and overwritten by the next flush.</para>
/// <para><b>Unreadable store</b> (IO error, not JSON, not an object of strings, duplicate keys): the file is moved
/// aside to <c>FILE.damaged-yyyyMMddTHHmmssZ</c>, one warning names both paths, and the store starts empty. If it
/// cannot be moved aside, flushes refuse to write (logging an error) until it can, so it is never overwritten.</para>
/// <para><b>IO errors on flush</b> (no space, no permission, read-only folder, …) are logged as one error naming the
/// file; <see cref="Flush"/> returns false, the values stay in memory and the next successful flush writes them.
/// Flush never throws. A missing folder is created.</para>
/// <para>Any well-formed string round-trips (newlines, NUL, non-ASCII, astral characters). A string with an unpaired
/// surrogate is not text and cannot be stored in UTF-8: <see cref="SetString"/> rejects it with an
/// <see cref="ArgumentException"/> rather than silently storing something else.</para>
/// <para>Thread-safe. One process per file: two processes flushing the same file each leave a whole file, the last
/// one wins.</para>
/// </remarks>
public sealed class PreferencesStore : IPreferencesStore
{
    /// <summary>Suffix of the temporary file written beside the store during a flush.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Infix of the name an unreadable store is moved aside to: <c>FILE.damaged-20261223T045000Z</c>.</summary>
    public const string DamagedInfix = ".damaged-";

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Non-ASCII text stays readable in the file; this is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    readonly object gate = new();
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>Set while an unreadable store file could not be moved aside: flushing would overwrite it.</summary>
    string? unmovedDamageReason;

    /// <summary>Opens the store at <paramref name="filePath"/>; a missing file is an empty store. Never throws for IO.</summary>
    public PreferencesStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        RemoveStaleTemp();
        Load();
    }

    /// <summary>Full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>Full path of the temporary file a flush writes before renaming it over the store.</summary>
    public string TempPath => FilePath + TempSuffix;

    /// <summary>
    /// Fault-injection seam for tests: called with <see cref="TempPath"/> after the temporary file has been written
    /// and flushed to disk, just before it is renamed over the store. Throwing here simulates a failure at that point.
    /// </summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Number of flushes that reached the disk.</summary>
    public int SuccessfulFlushes { get; private set; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsWellFormed(key)) throw new ArgumentException("The key contains an unpaired surrogate and cannot be stored.", nameof(key));
        if (!IsWellFormed(value)) throw new ArgumentException("The value contains an unpaired surrogate and cannot be stored.", nameof(value));
        lock (gate) values[key] = value;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate) values.Clear();
    }

    /// <summary>A copy of every key and value in memory.</summary>
    public IReadOnlyDictionary<string, string> Snapshot()
    {
        lock (gate) return new Dictionary<string, string>(values, StringComparer.Ordinal);
    }

    public bool Flush()
    {
        lock (gate)
        {
            if (unmovedDamageReason is not null && !TryMoveDamagedAside(unmovedDamageReason, retry: true)) return false;

            var bytes = Serialize(values);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                BeforeReplace?.Invoke(TempPath);
                File.Move(TempPath, FilePath, overwrite: true);
                SuccessfulFlushes++;
                return true;
            }
            catch (Exception e)
            {
                // Never crash the game over a save: say so plainly and keep the values for the next flush.
                Log.Error($"Preferences: could not save {values.Count} value(s) to {FilePath}: {e.GetType().Name}: {e.Message} " +
                          "The values are kept in memory and the next successful flush writes them.");
                TryDelete(TempPath);
                return false;
            }
        }
    }

    void RemoveStaleTemp()
    {
        if (!File.Exists(TempPath)) return;
        if (TryDelete(TempPath)) Log.Info($"Preferences: removed the unfinished temporary file {TempPath} of an earlier flush.");
    }

    void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryMoveDamagedAside($"cannot be read: {e.Message}", retry: false);
            return;
        }

        if (TryParse(bytes, out var parsed, out var reason))
        {
            foreach (var (key, value) in parsed) values[key] = value;
        }
        else
        {
            TryMoveDamagedAside(reason, retry: false);
        }
    }

    /// <summary>Moves an unreadable store aside under a time-stamped name. Returns false if it is still in place.</summary>
    bool TryMoveDamagedAside(string reason, bool retry)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = FilePath + DamagedInfix + stamp;
        var aside = baseName;
        try
        {
            if (!File.Exists(FilePath))
            {
                // Someone else moved or deleted it meanwhile: nothing left to overwrite.
                unmovedDamageReason = null;
                return true;
            }
            for (var n = 2; ; n++)
            {
                try
                {
                    File.Move(FilePath, aside, overwrite: false);
                    break;
                }
                catch (IOException) when (File.Exists(aside) && n < 1000)
                {
                    aside = $"{baseName}-{n}";
                }
            }
            unmovedDamageReason = null;
            Log.Warning($"Preferences: the store {FilePath} {Describe(reason)}; moved it aside to {aside} and " +
                        (retry ? "saving now goes ahead." : "started with an empty store."));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (retry)
            {
                Log.Error($"Preferences: not saving to {FilePath}: it still holds an unreadable store that could not be " +
                          $"moved aside to {aside} ({e.Message}), and saving would overwrite it.");
            }
            else
            {
                unmovedDamageReason = reason;
                Log.Warning($"Preferences: the store {FilePath} {Describe(reason)} and could not be moved aside to {aside} " +
                            $"({e.Message}); started with an empty store and will not overwrite it until it can be moved aside.");
            }
            return false;
        }
    }

    static string Describe(string reason) => reason.StartsWith("cannot be read", StringComparison.Ordinal) ? reason : $"is damaged ({reason})";

    static bool TryParse(byte[] bytes, out Dictionary<string, string> parsed, out string reason)
    {
        parsed = new Dictionary<string, string>(StringComparer.Ordinal);
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
        try
        {
            using var document = JsonDocument.Parse(json, ReaderOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = $"the top level is a JSON {document.RootElement.ValueKind}, not an object";
                return false;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    reason = $"the value of a key is a JSON {property.Value.ValueKind}, not a string";
                    return false;
                }
                if (!parsed.TryAdd(property.Name, property.Value.GetString()!))
                {
                    reason = "a key appears twice";
                    return false;
                }
            }
            reason = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            reason = $"not a JSON object of strings: {e.Message}";
            return false;
        }
    }

    static byte[] Serialize(Dictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal)) writer.WriteString(key, values[key]);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }
}
