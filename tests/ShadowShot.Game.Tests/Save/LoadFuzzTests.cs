/*
 * Feeds LoadData random stored texts and compares each result with an independent calculation. Run
 * draws a text for every key through Generate, puts them in a fresh MemoryPreferences, loads, and
 * then works out the expected values with TestCipher.Reference and the parsing rules. It also
 * checks the store's counters, since a load may write only when it padded the hi-score list. One
 * Random supplies all choices, so a seed replays a run as long as the order of draws in Generate
 * and its helpers stays the same.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Play;
using ShadowShot.Game.Save;
using Xunit.Abstractions;

namespace ShadowShot.Game.Tests.Save;

/// <summary>
/// Random stored texts for every key through LoadData: no exception, and each key loads its true value when the
/// text deciphers to a valid value, its fallback otherwise. The oracle is <see cref="TestCipher.Reference"/>, an AES
/// decipher with the PKCS7 check written out in the test.
/// </summary>
public sealed class LoadFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The order must match the array of loaded numbers in Run, because the two are compared index
    /// by index.
    /// </summary>
    static readonly string[] NumberKeys = [DataManager.SelectLevId, DataManager.ClearedLevId, DataManager.TotalHiScore];
    const string Base64Chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

    /// <summary>
    /// Keeps a scene open while Run assigns Preferences.Current, and is disposed when the test
    /// ends.
    /// </summary>
    readonly Scene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>10,000 stored texts per key with a fixed seed (about a second, so always on).</summary>
    [Fact]
    public void Random_stored_texts_10000_per_key() => Run(cases: 10_000, seed: 20261223);

    /// <summary>200,000 per key with a new seed each run (or SHADOWSHOT_FUZZ_SEED); SHADOWSHOT_LONG=1 only.</summary>
    [LongFact]
    public void Random_stored_texts_200000_per_key() => Run(cases: 200_000, seed: SeedFromEnvironment() ?? Environment.TickCount);

    /// <summary>
    /// Returns null when the variable is missing or is not an int32, and the caller then takes the
    /// tick count. The seed appears in the output and in failure messages, so a failing long run
    /// can be repeated by setting the variable to it.
    /// </summary>
    static int? SeedFromEnvironment() =>
        int.TryParse(Environment.GetEnvironmentVariable("SHADOWSHOT_FUZZ_SEED"), CultureInfo.InvariantCulture, out var seed) ? seed : null;

    void Run(int cases, int seed)
    {
        var random = new Random(seed);
        var kinds = new Dictionary<string, int>();
        int trueValues = 0, fallbacks = 0, padded = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < cases; i++)
        {
            // A new store for each case keeps the Sets and Flushes counters down to this one load.
            var store = new MemoryPreferences();
            Preferences.Current = store;
            var stored = new Dictionary<string, string?>();
            foreach (var key in NumberKeys.Append(DataManager.HiScore))
            {
                var (kind, text) = Generate(random, key == DataManager.HiScore);
                kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
                stored[key] = text;
                // A null text means the key is left out altogether, which tests the absent case
                // apart from an unreadable value.
                if (text is not null) store.Values[key] = text;
            }

            Datas datas;
            try
            {
                datas = DataManager.LoadData();
            }
            catch (Exception e)
            {
                Assert.Fail($"seed {seed}, case {i}: LoadData threw {e}");
                // Assert.Fail throws, but the compiler does not count on that; without the return,
                // datas would be unassigned below.
                return;
            }

            var loaded = new[] { datas.selectLevId, datas.clearedLevId, datas.totalHiScore };
            for (var k = 0; k < NumberKeys.Length; k++)
            {
                // Null for an absent or undecipherable text; TryParse then fails, and the expected
                // number is the fallback 0.
                var plain = TestCipher.Reference(stored[NumberKeys[k]]);
                // Only a leading sign is allowed besides digits: "+5" and "007" pass, while " 5",
                // "1,000" and "1.5" do not. "16" is valid as a total but not as a level, which
                // must be 0 to 15.
                var valid = int.TryParse(plain, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
                            && (NumberKeys[k] == DataManager.TotalHiScore || value is >= 0 and < 16);
                if (valid) trueValues++;
                else fallbacks++;
                Assert.True((valid ? value : 0) == loaded[k],
                    $"seed {seed}, case {i}, {NumberKeys[k]}: stored \"{stored[NumberKeys[k]]}\" loaded {loaded[k]}, expected {(valid ? value : 0)}");
            }

            var hiPlain = TestCipher.Reference(stored[DataManager.HiScore]);
            if (hiPlain is null) fallbacks++;
            else trueValues++;
            // Any text that deciphers is taken as a list, numeric or not. The missing elements are
            // then added as "-0", so 10 elements get six.
            var hi = hiPlain ?? DataManager.InitHiScore();
            var count = hi.Split('-').Length;
            if (count < GVar.maxLev) hi += string.Concat(Enumerable.Repeat("-0", GVar.maxLev - count));
            Assert.True(hi == datas.hiScores, $"seed {seed}, case {i}: stored \"{stored[DataManager.HiScore]}\" loaded \"{datas.hiScores}\", expected \"{hi}\"");

            // The length of the list alone decides whether a load writes. The initial list already
            // has full length, so neither a damaged list nor a damaged number leads to a save.
            if (count < GVar.maxLev)
            {
                padded++;
                Assert.Equal((4, 1), (store.Sets, store.Flushes));
                // The stored list must be the padded one, not the short text that was read.
                Assert.Equal(DataManager.Encrypt(hi, DataManager.mm), store.Values[DataManager.HiScore]);
            }
            else
            {
                Assert.Equal((0, 0), (store.Sets, store.Flushes));
            }
        }
        output.WriteLine($"fuzz: seed {seed}, {cases} cases ({cases} stored texts per key, {4 * cases} in all) in {clock.Elapsed.TotalSeconds:F2} s; " +
                         $"{trueValues} loaded their true value, {fallbacks} their fallback, {padded} loads padded and saved the hi-score list");
        output.WriteLine("kinds: " + string.Join(", ", kinds.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} {k.Value}")));
    }

    /// <summary>
    /// Picks one of eight branches, two of which give valid ciphertext. The kind is used only for
    /// the tally printed at the end.
    /// </summary>
    static (string Kind, string? Text) Generate(Random random, bool hiScore)
    {
        switch (random.Next(8))
        {
            case 0:
                return ("absent", null);
            case 1:
                return ("random bytes as Base64", Convert.ToBase64String(RandomBytes(random, random.Next(0, 80))));
            case 2:
                // Whole blocks get past the length check, so these texts reach the padding check,
                // which the previous case seldom does.
                return ("random whole blocks as Base64", Convert.ToBase64String(RandomBytes(random, 16 * random.Next(1, 4))));
            case 3:
                return ("random string", RandomString(random, random.Next(0, 60)));
            case 4:
                return ("random Base64-like string", new string(Enumerable.Range(0, random.Next(0, 64)).Select(_ => (Base64Chars + "=")[random.Next(65)]).ToArray()));
            case 5:
            case 6:
                return ("valid ciphertext", DataManager.Encrypt(RandomPlaintext(random, hiScore), DataManager.mm));
            default:
                {
                    var valid = DataManager.Encrypt(RandomPlaintext(random, hiScore), DataManager.mm);
                    switch (random.Next(3))
                    {
                        case 0:
                            // The upper bound is exclusive, so at least one character is lost. A
                            // cut at a multiple of four is still Base64 and fails later, at the
                            // block length.
                            return ("truncated ciphertext", valid[..random.Next(valid.Length)]);
                        case 1:
                            {
                                var bytes = Convert.FromBase64String(valid);
                                // PKCS7 always adds padding, so there are at least 16 bytes to
                                // remove. A single block leaves nothing; a longer text now ends in
                                // plain data where padding is expected.
                                return ("ciphertext less its last block", Convert.ToBase64String(bytes[..^16]));
                            }
                        default:
                            {
                                var bytes = Convert.FromBase64String(valid);
                                // Flips exactly one bit. Blocks are enciphered independently, so a
                                // flip before the last block leaves the padding intact and the
                                // garbled text has to be judged by the UTF-8 check.
                                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                                return ("ciphertext with a flipped bit", Convert.ToBase64String(bytes));
                            }
                    }
                }
        }
    }

    static string RandomPlaintext(Random random, bool hiScore)
    {
        // Two hi-score texts in three are lists of 0 to 29 elements, which falls on both sides of
        // 16. Elements such as "-0" contain a dash themselves and split into two.
        if (hiScore && random.Next(3) > 0)
        {
            var elements = Enumerable.Range(0, random.Next(0, 30)).Select(_ => RandomNumberText(random));
            return string.Join("-", elements);
        }
        return random.Next(3) switch
        {
            0 => random.Next(int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture),
            1 => RandomNumberText(random),
            _ => RandomString(random, random.Next(0, 40)),
        };
    }

    /// <summary>
    /// Holds both int32 limits with their neighbours just outside, forms that other number styles
    /// would accept, and a digit that is not ASCII and must not parse.
    /// </summary>
    static readonly string[] NumberLike =
        ["0", "-0", "+5", "007", " 5", "5 ", "1e3", "0x10", "1.5", "1,000", "2147483647", "2147483648", "-2147483648", "-2147483649", "99999999999", "", "-", "+", "٣"];

    /// <summary>
    /// The random range rarely hits 0 to 15, so valid levels come mainly from the list, through
    /// "0", "-0", "+5" and "007".
    /// </summary>
    static string RandomNumberText(Random random) =>
        random.Next(2) == 0 ? random.Next(-1000, 100_000).ToString(CultureInfo.InvariantCulture) : NumberLike[random.Next(NumberLike.Length)];

    static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    static readonly string[] Wide = ["世", "界", "😀", "é", "𝄞"];

    /// <summary>
    /// The length counts picks, not chars, as some entries of Wide take two. No pick is a lone
    /// surrogate, so the text survives UTF-8 unchanged.
    /// </summary>
    static string RandomString(Random random, int length)
    {
        var text = new StringBuilder();
        for (var i = 0; i < length; i++)
        {
            // The arms mix char and string, so the value goes in as an object and is appended as
            // its text, not as a character code.
            text.Append(random.Next(6) switch
            {
                0 => (char)random.Next(0x20, 0x7F),
                1 => Base64Chars[random.Next(Base64Chars.Length)],
                2 => "=-\n\r\t "[random.Next(6)],
                3 => (char)random.Next(0x80, 0x800),
                4 => Wide[random.Next(Wide.Length)],
                _ => (char)random.Next(0, 0x20),
            });
        }
        return text.ToString();
    }
}
