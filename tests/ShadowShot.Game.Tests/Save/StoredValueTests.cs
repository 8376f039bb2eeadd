/*
 * Checks what loading and saving progress does to a store file that is wholly or partly unusable.
 * Each row supplies the raw bytes of a file, the record that must load from it and a short text
 * saying what must lie beside the store afterwards. The test loads once and saves twice through
 * DataManager, then looks at the record, the rewritten store, the other files in the folder and
 * the log. Two saves are needed to show that only one copy is made and one warning given.
 */
using System.Text.Json;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Save;

namespace ShadowShot.Game.Tests.Save;

/// <summary>
/// Progress this build cannot use is never lost: each row is a store file as found on disk, what loads from it, and
/// what lies in the folder after two saves (the store, a kept copy, a moved-aside file) with the warnings said.
/// </summary>
public sealed class StoredValueTests : IDisposable
{
    /// <summary>
    /// Exactly 32 ASCII characters, so 32 bytes in UTF-8; keep that length when changing it.
    /// </summary>
    const string OtherKey = "another-key-of-thirty-two-bytes!";
    const string Initial = "0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0";
    /// <summary>
    /// The non-zero entries add up to the 17000 that the rows store as the total.
    /// </summary>
    const string Best = "0-9000-8000-0-0-0-0-0-0-0-0-0-0-0-0-0";

    readonly string folder = Directory.CreateTempSubdirectory("shadowshot-stored-values-").FullName;

    string FilePath => Path.Combine(folder, "prefs.json");

    readonly Scene scene = new();

    public void Dispose()
    {
        scene.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Encrypts with the game's own key, so these values are readable; Other uses a different key
    /// to make values that are well formed but cannot be read.
    /// </summary>
    static string E(string plain) => DataManager.Encrypt(plain, DataManager.mm);

    static string Other(string plain) => TestCipher.EncryptBytes(System.Text.Encoding.UTF8.GetBytes(plain), OtherKey);

    /// <summary>
    /// Builds the file by hand as one flat JSON object, without a PreferencesStore, so that rows
    /// can hold content the store itself might not write.
    /// </summary>
    static byte[] StoreFile(params (string Key, string Value)[] values) =>
        JsonSerializer.SerializeToUtf8Bytes(values.ToDictionary(v => v.Key, v => v.Value));

    /// <summary>
    /// The last item of a row is read by the test: the word before the colon picks the checks, and
    /// the names after it must match the warning's text, including their order. In the short-list
    /// row "0-9000" is padded with fourteen zeros to sixteen entries. In the oversized row the
    /// padding value alone fills the limit, so the JSON around it goes over, and even the readable
    /// selectLevId is not loaded.
    /// </summary>
    public static TheoryData<string, byte[], Datas, string> Files() => new()
    {
        {
            "made under another cipher key",
            StoreFile(("selectLevId", Other("2")), ("clearedLevId", Other("3")), ("hiScore", Other(Best)), ("totalHiScore", Other("17000"))),
            new Datas { hiScores = Initial },
            "kept: selectLevId, clearedLevId, totalHiScore, hiScore"
        },
        {
            "one damaged value",
            StoreFile(("selectLevId", E("2")), ("clearedLevId", "%%%"), ("hiScore", E(Best)), ("totalHiScore", E("17000"))),
            new Datas { selectLevId = 2, hiScores = Best, totalHiScore = 17000 },
            "kept: clearedLevId"
        },
        {
            "a level number no level has",
            StoreFile(("selectLevId", E("2")), ("clearedLevId", E("99")), ("hiScore", E(Best)), ("totalHiScore", E("17000"))),
            new Datas { selectLevId = 2, hiScores = Best, totalHiScore = 17000 },
            "kept: clearedLevId"
        },
        {
            "a short hi-score list beside a damaged value (the padding save keeps the copy first)",
            StoreFile(("selectLevId", "%%%"), ("clearedLevId", E("3")), ("hiScore", E("0-9000")), ("totalHiScore", E("9000"))),
            new Datas { clearedLevId = 3, hiScores = "0-9000" + string.Concat(Enumerable.Repeat("-0", 14)), totalHiScore = 9000 },
            "kept: selectLevId"
        },
        {
            "every value readable",
            StoreFile(("selectLevId", E("2")), ("clearedLevId", E("3")), ("hiScore", E(Best)), ("totalHiScore", E("17000"))),
            new Datas { selectLevId = 2, clearedLevId = 3, hiScores = Best, totalHiScore = 17000 },
            "nothing beside"
        },
        {
            "no progress stored yet",
            StoreFile(("TimeIad", "12345")),
            new Datas { hiScores = Initial },
            "nothing beside"
        },
        {
            "larger than a store may be",
            StoreFile(("selectLevId", E("2")), ("padding", new string('x', PreferencesStore.MaxFileBytes))),
            new Datas { hiScores = Initial },
            "damaged"
        },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Progress_that_cannot_be_used_is_copied_aside_before_the_first_save_over_it(
        string kind, byte[] file, Datas loads, string beside)
    {
        // The text only labels the row in the test results; the discard counts as a use of the
        // parameter.
        _ = kind;
        File.WriteAllBytes(FilePath, file);
        using var capture = Log.Capture();
        // LoadData and SaveData take no store as an argument, so this static must be set before
        // the first call.
        Preferences.Current = new PreferencesStore(FilePath);

        var record = DataManager.LoadData();
        // The two saves write different numbers, 1 and then 0, so the check for 0 below proves
        // that the second one reached the file.
        record.selectLevId = 1;
        DataManager.SaveData(record);
        record.selectLevId = 0;
        DataManager.SaveData(record);

        // The test has overwritten selectLevId itself, so the loaded value is put back in a copy
        // before the whole record is compared.
        Assert.Equal(loads, record with { selectLevId = loads.selectLevId });
        var after = new PreferencesStore(FilePath);
        // Comparing encrypted texts works only while Encrypt gives the same output for the same
        // text and key.
        Assert.Equal(E("0"), after.GetString(DataManager.SelectLevId, ""));
        Assert.Equal(E(loads.hiScores), after.GetString(DataManager.HiScore, ""));
        // Whatever is in the folder besides the store must be a copy or a moved file, since the
        // folder is new for each test.
        var others = Directory.GetFiles(folder).Where(f => f != FilePath).ToList();
        var warnings = capture.Lines.Where(l => l.Contains(FilePath, StringComparison.Ordinal)).ToList();
        // For "kept: clearedLevId" the part before the colon is "kept", and splitting on colon and
        // space below yields "clearedLevId".
        switch (beside.Split(':')[0])
        {
            case "kept":
                var kept = Assert.Single(others);
                Assert.Contains(PreferencesStore.KeptInfix, kept);
                // The copy must equal the file as it was before loading. For the short hi-score
                // list this shows that the copy is taken before the padding is saved.
                Assert.Equal(file, File.ReadAllBytes(kept));
                var warning = Assert.Single(warnings);
                Assert.Contains(kept, warning);
                Assert.Contains($"saved progress under {beside.Split(": ")[1]} could not be read", warning);
                break;
            case "damaged":
                var aside = Assert.Single(others);
                Assert.Contains(PreferencesStore.DamagedInfix, aside);
                // Only the length is compared here, not the content.
                Assert.Equal(file.Length, new FileInfo(aside).Length);
                Assert.Contains(aside, Assert.Single(warnings));
                break;
            default:
                Assert.Empty(others);
                Assert.Empty(warnings);
                break;
        }
    }
}
