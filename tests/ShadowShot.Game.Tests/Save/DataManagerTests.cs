/*
 * Checks how DataManager turns four enciphered texts in a preferences store into a Datas record
 * and back. The load tests put texts in place with Store, call LoadData, then compare the record
 * and the write calls the recorder caught; the save tests start from a record and go on to the
 * values on disk. Store writes past the recorder, so the recorded writes are DataManager's own.
 * Two outcomes are kept apart throughout: a hi-score list that is too short is padded and saved
 * back, while a damaged value gets a fallback and leaves the store untouched.
 */
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Play;
using ShadowShot.Game.Save;

namespace ShadowShot.Game.Tests.Save;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so every case starts
/// with its own temporary folder, an empty store and an empty call list.
/// </summary>
public sealed class DataManagerTests : IDisposable
{
    const string InitialHiScore = "0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0";
    /// <summary>
    /// The exact sequence of one save. The flush must come last, or the file would miss the keys
    /// set after it. Loading reads in another order, with the total before the hi-score list.
    /// </summary>
    static readonly string[] SaveOrder = ["set selectLevId", "set clearedLevId", "set hiScore", "set totalHiScore", "flush"];

    /// <summary>
    /// OpenScene has to run before DataManager is used: it opens the scene whose preferences are
    /// the recorder, and that is how LoadData and SaveData reach this store.
    /// </summary>
    readonly SaveTestStore test = new SaveTestStore().OpenScene();

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Enciphers with the key DataManager itself uses. The same plain text gives the same result
    /// each time, which is what lets the tests compare stored values with E(...) directly.
    /// </summary>
    static string E(string plain) => DataManager.Encrypt(plain, DataManager.mm);

    /// <summary>
    /// Builds a list of rising multiples of ten, so Hi(3) is "10-20-30". As the elements differ, a
    /// lost or moved one shows up in the comparison.
    /// </summary>
    static string Hi(int count) => string.Join("-", Enumerable.Range(1, count).Select(i => (i * 10).ToString()));

    /// <summary>Stores the four keys directly (not through SaveData) and flushes, then forgets the recorded calls.</summary>
    void Store(string select, string cleared, string hiScore, string total)
    {
        test.Store.SetString(DataManager.SelectLevId, select);
        test.Store.SetString(DataManager.ClearedLevId, cleared);
        test.Store.SetString(DataManager.HiScore, hiScore);
        test.Store.SetString(DataManager.TotalHiScore, total);
        Assert.True(test.Store.Flush());
        // The writes above went to the inner store and were not recorded. What is cleared here are
        // calls from an earlier LoadData, as when a test stores and loads several times in a loop.
        test.Recorder.Calls.Clear();
    }

    [Fact]
    public void The_config_names_the_keys()
    {
        Assert.Equal("selectLevId", DataManager.SelectLevId);
        Assert.Equal("clearedLevId", DataManager.ClearedLevId);
        Assert.Equal("hiScore", DataManager.HiScore);
        Assert.Equal("totalHiScore", DataManager.TotalHiScore);
        Assert.Equal(16, GVar.maxLev);
        Assert.Equal(InitialHiScore, DataManager.InitHiScore());
    }

    [Fact]
    public void An_empty_store_loads_the_initial_record_and_writes_nothing()
    {
        var datas = DataManager.LoadData();

        Assert.Equal(new Datas { selectLevId = 0, clearedLevId = 0, hiScores = InitialHiScore, totalHiScore = 0 }, datas);
        Assert.Equal(["get selectLevId", "get clearedLevId", "get totalHiScore", "get hiScore"], test.Recorder.Calls);
        // Creating the store makes the folder but no file, so a file here would mean that loading
        // had flushed.
        Assert.False(File.Exists(test.FilePath));
        Assert.Empty(test.Store.Snapshot());
    }

    [Fact]
    public void A_short_hi_score_list_is_padded_to_maxLev_and_all_four_keys_are_saved_and_flushed()
    {
        // Ten elements are six short of the 16 levels. The numbers are all valid, so the padding
        // alone accounts for the save that follows.
        Store(E("3"), E("2"), E(Hi(10)), E("550"));

        var datas = DataManager.LoadData();

        var padded = Hi(10) + "-0-0-0-0-0-0";
        Assert.Equal(new Datas { selectLevId = 3, clearedLevId = 2, hiScores = padded, totalHiScore = 550 }, datas);
        Assert.Equal(16, datas.hiScores.Split('-').Length);
        Assert.Equal(SaveOrder, test.Recorder.Writes);
        // A second store opened on the same path shows what reached the file, not what the first
        // one holds in memory.
        var onDisk = new PreferencesStore(test.FilePath);
        Assert.Equal(E("3"), onDisk.GetString(DataManager.SelectLevId, ""));
        Assert.Equal(E("2"), onDisk.GetString(DataManager.ClearedLevId, ""));
        Assert.Equal(E(padded), onDisk.GetString(DataManager.HiScore, ""));
        Assert.Equal(E("550"), onDisk.GetString(DataManager.TotalHiScore, ""));
    }

    [Theory]
    [InlineData("", "-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0")]      // "" is one element
    [InlineData("5", "5-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0")]
    [InlineData("1--2", "1--2-0-0-0-0-0-0-0-0-0-0-0-0-0")]  // empty elements count
    [InlineData("abc", "abc-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0")] // any deciphered text is a hi-score string
    public void Padding_counts_elements_split_on_dashes_keeping_empty_ones(string stored, string expected)
    {
        // The split decides how many zeros are added: "1--2" gives three elements, the middle one
        // empty, so 13 are appended. Nothing checks that an element is a number.
        Store(E("0"), E("0"), E(stored), E("0"));
        Assert.Equal(expected, DataManager.LoadData().hiScores);
        Assert.Equal(SaveOrder, test.Recorder.Writes);
    }

    /// <summary>
    /// 16 is the boundary where padding stops, and 20 shows that a longer list is not cut down to
    /// the level count.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(20)]
    public void A_hi_score_list_of_maxLev_or_more_comes_back_unchanged_and_nothing_is_written(int count)
    {
        Store(E("1"), E("1"), E(Hi(count)), E("9"));
        var before = File.ReadAllBytes(test.FilePath);

        var datas = DataManager.LoadData();

        Assert.Equal(Hi(count), datas.hiScores);
        Assert.Empty(test.Recorder.Writes);
        Assert.Equal(before, File.ReadAllBytes(test.FilePath));
    }

    /// <summary>
    /// Each row breaks a different stage: Base64, block length, padding, UTF-8 or number parsing.
    /// The truncated row is still valid Base64, but its 20 characters decode to 15 bytes, less than
    /// a block. Names starting with "deciphers to" mark texts that decipher well and fail only as
    /// numbers; the test below picks rows by that prefix, so a new row must follow it.
    /// </summary>
    public static TheoryData<string, string> DamagedValues() => new()
    {
        { "not Base64", "%%% not base64 %%%" },
        { "empty text", "" },
        { "wrong block length", Convert.ToBase64String(new byte[20]) },
        { "truncated", E("12")[..20] },
        { "bad padding", TestCipher.BadPadding() },
        { "invalid UTF-8 inside", TestCipher.EncryptBytes([0xC3, 0x28]) },
        { "another key", TestCipher.EncryptBytes("12"u8.ToArray(), "another-key-of-thirty-two-bytes!") },
        { "deciphers to a non-number", E("abc") },
        { "deciphers to a number and text", E("12abc") },
        { "deciphers to an empty text", E("") },
        { "deciphers to a padded number", E(" 12") },
        { "deciphers to a decimal fraction", E("1.5") },
        { "deciphers to hex", E("0x10") },
        { "deciphers to more than int32", E("2147483648") },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_damaged_value_falls_back_for_its_own_key_alone(string kind, string damaged)
    {
        _ = kind;
        // The list has the full 16 elements, so no padding save can hide or cause a write in this
        // test.
        var good = new Datas { selectLevId = 7, clearedLevId = 6, hiScores = Hi(16), totalHiScore = 1360 };
        var numberLike = kind.StartsWith("deciphers to", StringComparison.Ordinal);
        foreach (var key in new[] { DataManager.SelectLevId, DataManager.ClearedLevId, DataManager.TotalHiScore, DataManager.HiScore })
        {
            // Any deciphered text is a valid hi-score string, so the number cases apply to the number keys only.
            if (key == DataManager.HiScore && numberLike) continue;
            Store(
                key == DataManager.SelectLevId ? damaged : E("7"),
                key == DataManager.ClearedLevId ? damaged : E("6"),
                key == DataManager.HiScore ? damaged : E(Hi(16)),
                key == DataManager.TotalHiScore ? damaged : E("1360"));

            var datas = DataManager.LoadData();

            // Takes a copy, so that the fallback set for one key does not carry over into the
            // expectation for the next.
            var expected = good with { };
            if (key == DataManager.SelectLevId) expected.selectLevId = 0;
            if (key == DataManager.ClearedLevId) expected.clearedLevId = 0;
            // The total drops to 0 although the hi-score list is intact: it is read from its own
            // key and not summed again from the list.
            if (key == DataManager.TotalHiScore) expected.totalHiScore = 0;
            if (key == DataManager.HiScore) expected.hiScores = InitialHiScore;
            Assert.Equal(expected, datas);
            // A fallback lives in the loaded record only. The damaged text stays in the store
            // until something saves.
            Assert.Empty(test.Recorder.Writes);
        }
    }

    /// <summary>The total takes any int32; the two level numbers only a level's (0 … 15), else their fallback 0.</summary>
    [Theory]
    [InlineData("-5", -5, 0)]
    [InlineData("+5", 5, 5)]
    [InlineData("007", 7, 7)]
    [InlineData("-0", 0, 0)]
    [InlineData("15", 15, 15)]
    [InlineData("16", 16, 0)]
    [InlineData("99", 99, 0)]
    [InlineData("2147483647", int.MaxValue, 0)]
    [InlineData("-2147483648", int.MinValue, 0)]
    public void Stored_numbers_parse_as_invariant_decimal_int32_and_levels_stay_in_range(string plain, int total, int level)
    {
        // One text goes under all three number keys, so each row shows both rules at once: "16"
        // loads as total 16 but as level 0. The full-length list keeps padding from writing.
        Store(E(plain), E(plain), E(Hi(16)), E(plain));
        var datas = DataManager.LoadData();
        Assert.Equal((level, level, total), (datas.selectLevId, datas.clearedLevId, datas.totalHiScore));
        Assert.Empty(test.Recorder.Writes);
    }

    [Fact]
    public void SaveData_writes_the_four_keys_in_order_then_flushes_and_loads_back()
    {
        var datas = new Datas { selectLevId = 12, clearedLevId = -3, hiScores = Hi(16), totalHiScore = int.MinValue };

        DataManager.SaveData(datas);

        Assert.Equal(SaveOrder, test.Recorder.Writes);
        // This test sets nothing up through Store, whose flush would count as well, so the single
        // flush is the one SaveData made.
        Assert.Equal(1, test.Store.SuccessfulFlushes);
        var onDisk = new PreferencesStore(test.FilePath);
        Assert.Equal(E("12"), onDisk.GetString(DataManager.SelectLevId, ""));
        Assert.Equal(E("-3"), onDisk.GetString(DataManager.ClearedLevId, ""));
        Assert.Equal(E(Hi(16)), onDisk.GetString(DataManager.HiScore, ""));
        Assert.Equal(E("-2147483648"), onDisk.GetString(DataManager.TotalHiScore, ""));
        // -3 is no level: it is written as given, and loads as level 0.
        Assert.Equal(datas with { clearedLevId = 0 }, DataManager.LoadData());
    }

    [Fact]
    public void Saving_the_same_record_twice_leaves_byte_identical_values()
    {
        // Holds only while enciphering and the file format add nothing that varies, such as a
        // random prefix or a time.
        var datas = new Datas { selectLevId = 4, clearedLevId = 3, hiScores = Hi(16), totalHiScore = 1360 };
        DataManager.SaveData(datas);
        var firstValues = test.Store.Snapshot();
        var firstFile = File.ReadAllBytes(test.FilePath);

        DataManager.SaveData(datas with { });

        Assert.Equal(firstValues, test.Store.Snapshot());
        Assert.Equal(firstFile, File.ReadAllBytes(test.FilePath));
    }

    /// <summary>
    /// The first element is skipped: "100", "200", "300" gives 500, and a lone "7" gives 0. A text
    /// with a leading space, a fraction or a number beyond int32 adds nothing, so the fifth row is
    /// 5 + 7 = 12. The sum itself wraps on overflow, as int.MaxValue + 1 gives int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(new[] { "100", "200", "300" }, 500)]
    [InlineData(new[] { "7" }, 0)]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "0", "5", "x", "7" }, 12)]
    [InlineData(new[] { "0", "5", "", "1.5", " 3", "99999999999", "7" }, 12)]
    [InlineData(new[] { "9", "-4", "+6" }, 2)]
    [InlineData(new[] { "0", "2147483647", "1" }, int.MinValue)]
    public void GetTotalHiScore_sums_elements_after_the_first_and_counts_non_numbers_as_zero(string[] strings, int expected) =>
        Assert.Equal(expected, DataManager.GetTotalHiScore(strings));

    [Fact]
    public void ArrayToString_joins_with_dashes_and_logs_the_result()
    {
        using var capture = Log.Capture();
        Assert.Equal("1-2-3", DataManager.ArrayToString(["1", "2", "3"]));
        Assert.Equal("", DataManager.ArrayToString([]));
        // Compares the whole capture, so any further log line would fail the test too. An empty
        // array still logs its prefix.
        Assert.Equal(["ArrayToString=1-2-3", "ArrayToString="], capture.Lines);
    }

    [Fact]
    public void A_failed_flush_while_saving_is_logged_and_does_not_throw()
    {
        // A plain file where the store's folder should be: the flush cannot write.
        var blocker = test.FilePath + ".blocker";
        File.WriteAllText(blocker, "not a folder");
        var store = new PreferencesStore(Path.Combine(blocker, "prefs.json"));
        // Takes the place of the recorded store for the rest of this test, so both SaveData and
        // LoadData below use the store that cannot write.
        Preferences.Current = store;
        using var capture = Log.Capture();

        var datas = new Datas { selectLevId = 2, hiScores = Hi(16) };
        DataManager.SaveData(datas);

        Assert.Single(capture.Errors, l => l.Contains(store.FilePath, StringComparison.Ordinal));
        // The values set before the failed flush are still held in memory, so loading in the same
        // session returns them. The level and total left unset are 0 on both sides.
        Assert.Equal(datas, DataManager.LoadData());
    }
}
