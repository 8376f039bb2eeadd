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
/// <para><b>Too large</b>: a store file above <see cref="MaxFileBytes"/>, which no real store reaches, is treated as
/// damaged (moved aside, never read into memory); a flush that would write more than that refuses instead.</para>
/// <para><b>Values that could not be used</b>: a caller that loaded a value it could not read (deciphered, parsed)
/// calls <see cref="KeepCopyBeforeNextFlush"/>; the next flush first copies the store file to
/// <c>FILE.kept-yyyyMMddTHHmmssZ</c> beside it and one warning names the copy, so the unread values are never lost
/// to the overwrite. If the copy cannot be made, flushes refuse to write until it can.</para>
/// <para><b>IO errors on flush</b> (no space, no permission, read-only folder, …) are logged as one error naming the
/// file, once per kind of failure until a flush succeeds again; the flush returns false, the values stay in memory and
/// the next successful flush writes them. Flush never throws. A missing folder is created.</para>
/// <para><b>Background writing</b> (<c>writeInBackground</c>): <see cref="Flush"/> takes a snapshot of the values and
/// hands it to one writer thread, so the caller never waits for the disk; a snapshot still waiting is replaced by a
/// newer one. Every write is the same temporary-file-and-rename. <see cref="WaitForWrites"/> (and
/// <see cref="Dispose"/>) wait until what was flushed is on disk; hosts call it at exit.</para>
/// <para>Any well-formed string round-trips (newlines, NUL, non-ASCII, astral characters). A string with an unpaired
/// surrogate is not text and cannot be stored in UTF-8: <see cref="SetString"/> rejects it with an
/// <see cref="ArgumentException"/> rather than silently storing something else.</para>
/// <para>Thread-safe; the values' lock is never held while the disk is written. One process per file: two
/// processes flushing the same file each leave a whole file, the last one wins.</para>
/// </remarks>
public sealed class PreferencesStore : IPreferencesStore, IDisposable
{
    /// <summary>Suffix of the temporary file written beside the store during a flush.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Infix of the name an unreadable store is moved aside to: <c>FILE.damaged-20261223T045000Z</c>.</summary>
    public const string DamagedInfix = ".damaged-";

    /// <summary>Infix of the copy kept before values that could not be used are saved over: <c>FILE.kept-20261223T045000Z</c>.</summary>
    public const string KeptInfix = ".kept-";

    /// <summary>Suffix of a kept copy while it is being written.</summary>
    const string PartSuffix = ".part";

    /// <summary>The largest store file that is read, and the largest a flush writes (1 MiB; a real store holds a few
    /// hundred bytes).</summary>
    public const int MaxFileBytes = 1024 * 1024;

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

    /// <summary>Guards the values and the flush count; never held during IO.</summary>
    readonly object gate = new();

    /// <summary>Guards the file: one write at a time, and the state that decides whether a write may go ahead.</summary>
    readonly object fileGate = new();

    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    readonly PreferencesWriter? writer;

    /// <summary>Set while an unreadable store file could not be moved aside: flushing would overwrite it.</summary>
    string? unmovedDamageReason;

    /// <summary>Why the store file must be copied before the next write, or null.</summary>
    string? copyReason;

    /// <summary>The kind of the last failed write, reported once; null after a write that reached the disk.</summary>
    string? failureKind;

    long flushSequence;
    long writtenSequence;
    int successfulFlushes;

    /// <summary>Opens the store at <paramref name="filePath"/>; a missing file is an empty store. Never throws for IO.
    /// With <paramref name="writeInBackground"/>, flushes are written by one background thread.</summary>
    public PreferencesStore(string filePath, bool writeInBackground = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        RemoveStaleTemp();
        Load();
        if (writeInBackground) writer = new PreferencesWriter(snapshot => Write(snapshot), "Preferences writer");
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
    public int SuccessfulFlushes => Volatile.Read(ref successfulFlushes);

    /// <summary>True when flushes are written by the background writer.</summary>
    public bool WritesInBackground => writer is not null;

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

    /// <summary>
    /// Writes every value out. Written at once, returns false (after logging an error) when the write failed. In the
    /// background, the values are handed to the writer and this returns at once: false only when the last write
    /// failed (its error was logged), true otherwise.
    /// </summary>
    public bool Flush()
    {
        var snapshot = TakeSnapshot();
        if (writer is not null && writer.Post(snapshot)) return Volatile.Read(ref failureKind) is null;
        return Write(snapshot);
    }

    public void KeepCopyBeforeNextFlush(string reason)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(reason);
        Interlocked.CompareExchange(ref copyReason, reason, null);
    }

    /// <summary>Waits until every flush so far is on disk (or has failed); true at once when writing in place.</summary>
    public bool WaitForWrites(TimeSpan timeout) => writer is null || writer.WaitForWrites(timeout);

    /// <summary>Writes what is still queued and stops the background writer; later flushes write in place.</summary>
    public void Dispose() => writer?.Dispose();

    PreferencesSnapshot TakeSnapshot()
    {
        lock (gate) return new PreferencesSnapshot(++flushSequence, Serialize(values), values.Count);
    }

    bool Write(PreferencesSnapshot snapshot)
    {
        lock (fileGate)
        {
            // A newer set is on disk already (a flush in place overtook a queued one): this one must not undo it.
            if (snapshot.Sequence <= writtenSequence) return true;
            if (snapshot.Bytes.Length > MaxFileBytes)
            {
                ReportFailure("too large", $"Preferences: not saving {snapshot.Count} value(s) to {FilePath}: they take " +
                    $"{snapshot.Bytes.Length} bytes, more than a store may hold ({MaxFileBytes}); the file keeps its last save.");
                return false;
            }
            if (unmovedDamageReason is not null && !TryMoveDamagedAside(unmovedDamageReason, retry: true)) return false;
            if (!TryKeepRequestedCopy()) return false;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(snapshot.Bytes);
                    stream.Flush(flushToDisk: true);
                }
                BeforeReplace?.Invoke(TempPath);
                File.Move(TempPath, FilePath, overwrite: true);
                writtenSequence = snapshot.Sequence;
                Interlocked.Increment(ref successfulFlushes);
                if (Interlocked.Exchange(ref failureKind, null) is not null) Log.Info($"Preferences: saving to {FilePath} works again.");
                return true;
            }
            catch (Exception e)
            {
                // Never crash the game over a save: say so plainly and keep the values for the next flush.
                ReportFailure(e.GetType().Name + ": " + e.Message,
                    $"Preferences: could not save {snapshot.Count} value(s) to {FilePath}: {e.GetType().Name}: {e.Message} " +
                    "The values are kept in memory and the next successful flush writes them.");
                TryDelete(TempPath);
                return false;
            }
        }
    }

    /// <summary>Logs a failed write unless the last one failed the same way: a save that keeps failing says so once.</summary>
    void ReportFailure(string kind, string line)
    {
        if (Interlocked.Exchange(ref failureKind, kind) == kind) return;
        Log.Error(line + " (Reported once; it is said again if saving starts failing another way.)");
    }

    /// <summary>Copies the store file aside when a caller asked for it. False when the copy could not be made.</summary>
    bool TryKeepRequestedCopy()
    {
        var reason = Volatile.Read(ref copyReason);
        if (reason is null) return true;
        var kept = FilePath + KeptInfix + Stamp();
        try
        {
            if (File.Exists(FilePath))
            {
                var bytes = File.ReadAllBytes(FilePath);
                for (var n = 2; File.Exists(kept) && n < 1000; n++) kept = $"{FilePath}{KeptInfix}{Stamp()}-{n}";
                // Written under a .part name and renamed, so that a copy cut short is never taken for a whole one.
                var part = kept + PartSuffix;
                try
                {
                    using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
                    {
                        stream.Write(bytes);
                        stream.Flush(flushToDisk: true);
                    }
                    File.Move(part, kept, overwrite: false);
                }
                finally
                {
                    TryDelete(part);
                }
                Log.Warning($"Preferences: {reason}; kept a copy of {FilePath} as {kept} before saving over it.");
            }
            Interlocked.CompareExchange(ref copyReason, null, reason);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFailure("copy: " + e.Message,
                $"Preferences: not saving to {FilePath}: {reason}, and a copy of the file could not be kept as {kept} " +
                $"({e.Message}); saving would overwrite what could not be read.");
            return false;
        }
    }

    static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    void RemoveStaleTemp()
    {
        foreach (var part in UnfinishedCopies()) TryDelete(part);
        if (!File.Exists(TempPath)) return;
        if (TryDelete(TempPath)) Log.Info($"Preferences: removed the unfinished temporary file {TempPath} of an earlier flush.");
    }

    /// <summary>Copies that a crash cut short before their rename.</summary>
    string[] UnfinishedCopies()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        if (!Directory.Exists(folder)) return [];
        try
        {
            return Directory.GetFiles(folder, Path.GetFileName(FilePath) + KeptInfix + "*" + PartSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = stream.Length;
            if (length > MaxFileBytes)
            {
                // Never read it in: a huge store would be held in memory and rewritten whole on every save.
                stream.Dispose();
                TryMoveDamagedAside($"is larger than a store may be ({length} bytes, more than {MaxFileBytes})", retry: false);
                return;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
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
        var baseName = FilePath + DamagedInfix + Stamp();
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
                ReportFailure("damaged: " + e.Message,
                    $"Preferences: not saving to {FilePath}: it still holds an unreadable store that could not be " +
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

    static string Describe(string reason) =>
        reason.StartsWith("cannot be read", StringComparison.Ordinal) || reason.StartsWith("is larger", StringComparison.Ordinal)
            ? reason
            : $"is damaged ({reason})";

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
