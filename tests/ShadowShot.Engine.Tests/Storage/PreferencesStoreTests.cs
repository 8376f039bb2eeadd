/*
 * Exercises the preferences store against real files in a temporary folder. Changes live in memory
 * until Flush writes them through a temporary file that then replaces the store, so most tests
 * judge the result by opening a second store on the same path. The rest put damaged, stale or
 * blocked files in the way and check what survives on disk, what stays in memory and what is
 * logged.
 */
using System.Text;
using System.Text.RegularExpressions;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;

namespace ShadowShot.Engine.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with its
    /// own empty folder and Dispose removes it afterwards.
    /// </summary>
    readonly TempFolder folder = new();

    string StorePath => folder.File("prefs.json");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each text serves as both a value and a key. The rows cover what a JSON writer must escape,
    /// line endings that must not be normalised, characters outside the basic plane, a leading
    /// U+FEFF that must not be dropped as a byte order mark, and the empty string.
    /// </summary>
    public static TheoryData<string> Texts() =>
    [
        "",
        "plain",
        "two\nlines\r\nand a CR\r",
        "tab\tNUL\0bell\u0007 DEL\u007f",
        "quotes \" and \\ backslashes \\\" and </script>",
        "héllo wörld ÆØÅ",
        "世界 日本語 한국어 עברית العربية",
        "astral 😀🎮 𝄞",
        "{\"looks\":\"like json\"}",
        "\uFEFFleading BOM char",
        new string('x', 100_000),
    ];

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_value_and_its_key_survive_a_new_store_on_the_same_file(string text)
    {
        var store = new PreferencesStore(StorePath);
        store.SetString("value", text);
        // No text in the data equals "value", so this second entry cannot overwrite the first.
        store.SetString(text, "as a key");
        Assert.True(store.Flush());

        var reopened = new PreferencesStore(StorePath);
        Assert.Equal(text, reopened.GetString("value", "absent"));
        Assert.Equal("as a key", reopened.GetString(text, "absent"));
    }

    [Fact]
    public void Only_flush_writes_and_the_operations_work_in_memory()
    {
        var store = new PreferencesStore(StorePath);
        Assert.False(store.HasKey("a"));
        Assert.Equal("dflt", store.GetString("a", "dflt"));
        store.SetString("a", "1");
        store.SetString("b", "2");
        // Setting an existing key replaces its value, so "3" is expected below and not "1".
        store.SetString("a", "3");
        Assert.True(store.HasKey("a"));
        Assert.Equal("3", store.GetString("a", "dflt"));
        Assert.False(File.Exists(StorePath));
        // A second store reads the disk and shares no memory with the first, so it sees nothing
        // before the flush.
        Assert.Empty(new PreferencesStore(StorePath).Snapshot());

        Assert.True(store.Flush());
        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        // The deletion exists only in the first store's memory here; the file keeps "3" until the
        // next flush.
        Assert.Equal("3", new PreferencesStore(StorePath).GetString("a", "dflt"));
        Assert.True(store.Flush());
        var reopened = new PreferencesStore(StorePath);
        Assert.False(reopened.HasKey("a"));
        Assert.Equal("2", reopened.GetString("b", "dflt"));

        store.DeleteAll();
        Assert.Empty(store.Snapshot());
        Assert.True(store.Flush());
        Assert.Empty(new PreferencesStore(StorePath).Snapshot());
        // The three are the flush after the sets, the one after DeleteKey and the one after
        // DeleteAll.
        Assert.Equal(3, store.SuccessfulFlushes);
    }

    [Fact]
    public void Same_values_give_byte_identical_files_whatever_the_order_they_were_set_in()
    {
        // The two stores get the same pairs in opposite order, so equal bytes mean the file's
        // order does not depend on insertion order.
        var first = new PreferencesStore(folder.File("one.json"));
        first.SetString("b", "2");
        first.SetString("a", "1");
        first.Flush();
        var second = new PreferencesStore(folder.File("two.json"));
        second.SetString("a", "1");
        second.SetString("b", "2");
        second.Flush();
        Assert.Equal(File.ReadAllBytes(folder.File("one.json")), File.ReadAllBytes(folder.File("two.json")));
    }

    [Fact]
    public void A_flush_interrupted_between_the_temporary_file_and_the_rename_leaves_the_previous_store()
    {
        var store = new PreferencesStore(StorePath);
        store.SetString("level", "old");
        store.SetString("gone later", "still here");
        Assert.True(store.Flush());
        var before = File.ReadAllBytes(StorePath);

        // One changed and one deleted key let the checks below tell the old state from the new for
        // both kinds of edit.
        store.SetString("level", "new");
        store.DeleteKey("gone later");
        string? tempSeen = null;
        // The hook is called with the temporary file's path after that file is written and before
        // it replaces the store. Throwing an IOException from it sends Flush down its failure
        // path, where it returns false instead of letting the exception out.
        store.BeforeReplace = temp =>
        {
            // The new store is fully on disk in the temporary file at this point.
            tempSeen = File.ReadAllText(temp);
            throw new IOException("simulated failure between the temporary file and the rename");
        };
        using var capture = Log.Capture();
        Assert.False(store.Flush());

        Assert.Contains("\"new\"", tempSeen);
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        // A failed flush also cleans up its temporary file.
        Assert.False(File.Exists(store.TempPath));
        // Filtering by the store's path ties the single error to this store and ignores unrelated
        // log lines.
        var error = Assert.Single(capture.Errors, line => line.Contains(StorePath, StringComparison.Ordinal));
        Assert.Contains("simulated failure", error);

        var reopened = new PreferencesStore(StorePath);
        Assert.Equal("old", reopened.GetString("level", "absent"));
        Assert.Equal("still here", reopened.GetString("gone later", "absent"));

        // Nothing was lost in memory: the next good flush writes the new values.
        Assert.Equal("new", store.GetString("level", "absent"));
        // The hook stays set after a failure, so without clearing it the next flush would fail in
        // the same way.
        store.BeforeReplace = null;
        Assert.True(store.Flush());
        var after = new PreferencesStore(StorePath);
        Assert.Equal("new", after.GetString("level", "absent"));
        Assert.False(after.HasKey("gone later"));
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crash_is_ignored_and_removed()
    {
        var store = new PreferencesStore(StorePath);
        store.SetString("k", "kept");
        store.Flush();
        // The text is cut off in the middle of a value, as a crash during writing could leave it.
        // Reading it in place of the real store would lose "kept".
        File.WriteAllText(store.TempPath, "{\"k\":\"half writ");

        var reopened = new PreferencesStore(StorePath);
        Assert.Equal("kept", reopened.GetString("k", "absent"));
        Assert.False(File.Exists(reopened.TempPath));
        // The leftover is deleted, not set aside as a damaged store, so no file with the damaged
        // infix may appear.
        Assert.Empty(Directory.GetFiles(folder.Path, "*" + PreferencesStore.DamagedInfix + "*"));
    }

    /// <summary>
    /// A valid store is one flat JSON object with unique keys and string values. Some rows break
    /// the syntax, while others, such as {"a":1} or the repeated "a", are well-formed JSON of the
    /// wrong shape. In the UTF-8 row, 0xC3 opens a two-byte sequence but 0x28 is not a continuation
    /// byte.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedContents() => new()
    {
        { "empty file", [] },
        { "not JSON", "level=3\n"u8.ToArray() },
        { "truncated", "{\"a\":\"1\",\"b\":\"tw"u8.ToArray() },
        { "an array", "[\"a\",\"b\"]"u8.ToArray() },
        { "a number value", "{\"a\":1}"u8.ToArray() },
        { "a nested object", "{\"a\":{\"b\":\"c\"}}"u8.ToArray() },
        { "a duplicate key", "{\"a\":\"1\",\"a\":\"2\"}"u8.ToArray() },
        { "invalid UTF-8", [(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}'] },
        { "trailing garbage", "{\"a\":\"1\"} x"u8.ToArray() },
        { "binary", [0x00, 0xFF, 0x10, 0x80, 0x7B] },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void A_damaged_store_is_moved_aside_reported_once_and_the_store_starts_empty(string kind, byte[] content)
    {
        // The label is there to name the case in the test results; the discard marks it as
        // deliberately unused.
        _ = kind;
        File.WriteAllBytes(StorePath, content);
        // Capture must begin before the constructor runs, because loading is what reports the
        // damage.
        using var capture = Log.Capture();

        var store = new PreferencesStore(StorePath);

        Assert.Empty(store.Snapshot());
        Assert.False(File.Exists(StorePath));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "prefs.json" + PreferencesStore.DamagedInfix + "*"));
        // The name ends in a UTC-style stamp of eight digits, T, six digits and Z. The closing $
        // allows no further suffix when the name is not already taken.
        Assert.Matches(new Regex(@"prefs\.json\.damaged-\d{8}T\d{6}Z$"), aside);
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The moved file's path starts with the store's own path, so this filter also catches a
        // line that mentions just the moved file. One match therefore means one report in total.
        var mine = capture.Lines.Where(l => l.Contains(StorePath, StringComparison.Ordinal)).ToList();
        var warning = Assert.Single(mine);
        Assert.Contains(aside, warning);

        // Saving afterwards writes a fresh store and leaves the moved-aside one alone.
        store.SetString("fresh", "yes");
        Assert.True(store.Flush());
        Assert.Equal("yes", new PreferencesStore(StorePath).GetString("fresh", "absent"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // Neither the flush nor the reopening adds a second line about this store.
        Assert.Single(capture.Lines, l => l.Contains(StorePath, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_damaged_store_never_overwrites_the_first_one_set_aside()
    {
        File.WriteAllText(StorePath, "first damage");
        _ = new PreferencesStore(StorePath);
        File.WriteAllText(StorePath, "second damage");
        // The stamp in the name resolves to one second and both loads normally fall within the
        // same second, so the store has to find a different free name for the second file.
        _ = new PreferencesStore(StorePath);

        var asides = Directory.GetFiles(folder.Path, "prefs.json" + PreferencesStore.DamagedInfix + "*");
        Assert.Equal(2, asides.Length);
        // GetFiles promises no order, so the contents are sorted before the comparison.
        Assert.Equal(["first damage", "second damage"], asides.Select(File.ReadAllText).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // The preamble is the three bytes EF BB BF in front of otherwise valid JSON, as some
        // editors save it.
        File.WriteAllBytes(StorePath, [.. Encoding.UTF8.Preamble, .. "{\"a\":\"1\"}"u8.ToArray()]);
        Assert.Equal("1", new PreferencesStore(StorePath).GetString("a", "absent"));
    }

    [Fact]
    public void A_missing_folder_is_created_on_flush()
    {
        var path = Path.Combine(folder.Path, "deep", "er", "prefs.json");
        // Constructing a store whose folder does not exist is allowed and leaves it empty; Flush
        // creates both missing levels.
        var store = new PreferencesStore(path);
        store.SetString("a", "1");
        Assert.True(store.Flush());
        Assert.Equal("1", new PreferencesStore(path).GetString("a", "absent"));
    }

    [Fact]
    public void An_io_error_on_flush_is_logged_and_keeps_the_values_in_memory()
    {
        // A plain file where the store's folder should be: creating the folder fails (also as root).
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "not a folder");
        var path = Path.Combine(blocker, "prefs.json");
        var store = new PreferencesStore(path);
        store.SetString("a", "1");
        // Capturing after construction limits the check to what the flush logs.
        using var capture = Log.Capture();

        Assert.False(store.Flush());

        var error = Assert.Single(capture.Errors, l => l.Contains(path, StringComparison.Ordinal));
        Assert.Contains("kept in memory", error);
        Assert.Equal("1", store.GetString("a", "absent"));

        // With the blocking file gone the folder can be created, and the same store object writes
        // the value it kept through the failure.
        File.Delete(blocker);
        Assert.True(store.Flush());
        Assert.Equal("1", new PreferencesStore(path).GetString("a", "absent"));
    }

    [Fact]
    public void A_string_with_an_unpaired_surrogate_is_refused_rather_than_stored_changed()
    {
        var store = new PreferencesStore(StorePath);
        // A lone surrogate has no valid UTF-8 form and would typically be written as U+FFFD, so it
        // would read back different. Keys and values are both checked; proper pairs, such as the
        // emoji in Texts, are accepted.
        Assert.Throws<ArgumentException>(() => store.SetString("k", "x\uD800y"));
        Assert.Throws<ArgumentException>(() => store.SetString("\uDC00", "v"));
        Assert.False(store.HasKey("k"));
    }
}
