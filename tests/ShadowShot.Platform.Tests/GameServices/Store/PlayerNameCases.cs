/*
 * Holds the shared rows of player names that theories run against the store's name rules. A null
 * in the last column of All means the name must be accepted unchanged; otherwise the column holds
 * a fragment that the refusal's message must contain. Refused is filtered from All on each read,
 * so a row added to All with a refusal reaches both sets. Malformed stands apart: its rows are
 * UTF-16 code units, and a test turns them into a name with Text inside its own body. The first
 * column describes a row and plays no part in the rule under test.
 */
namespace ShadowShot.Platform.Tests.GameServices.Store;

/// <summary>Names the boards take and names they refuse, with the words the refusal gives; the store's tests and the
/// score server's sign-in tests both run them.</summary>
public static class PlayerNameCases
{
    /// <summary>Rows: what, the name, and a part of the refusal (null: the name is taken as it is).</summary>
    public static TheoryData<string, string, string?> All => new()
    {
        { "plain Latin", "Ann", null },
        { "words with spaces between", "Ann Lee", null },
        { "letters, digits and punctuation", "x_X-42!", null },
        { "a space before and after", " Ann ", null },
        { "composed accents", "Zoë Ångström", null },
        { "an accent as a combining mark", "Zoe\u0308", null },
        { "Chinese", "山田太郎", null },
        { "Japanese kana", "さくら", null },
        { "Korean", "김민준", null },
        { "Arabic", "محمد", null },
        { "Hebrew", "דוד", null },
        { "Devanagari with its vowel signs", "देवनागरी", null },
        { "Thai", "สมชาย", null },
        { "Persian with its zero-width non-joiner", "می\u200Cخواهم", null },
        { "an emoji", "🎯", null },
        { "an emoji family held together by zero-width joiners", "👨\u200D👩\u200D👧", null },
        { "an emoji with its variation selector", "❤\uFE0F", null },
        { "a flag", "🇯🇵", null },
        { "a letter with a zero-width space after it", "A\u200B", null },
        { "64 characters", new string('n', 64), null },
        { "32 emoji: 64 UTF-16 characters", string.Concat(Enumerable.Repeat("🎯", 32)), null },

        { "empty", "", "is empty" },
        { "65 characters", new string('n', 65), "is longer than 64 characters" },
        { "33 emoji: 66 UTF-16 characters", string.Concat(Enumerable.Repeat("🎯", 33)), "is longer than 64 characters" },
        { "only spaces", "   ", "has nothing that shows" },
        { "no-break spaces", "\u00A0\u00A0", "has nothing that shows" },
        { "an ideographic space", "\u3000", "has nothing that shows" },
        { "a zero-width space", "\u200B", "has nothing that shows" },
        { "spaces around a zero-width space", " \u200B ", "has nothing that shows" },
        { "a byte order mark", "\uFEFF", "has nothing that shows" },
        { "a word joiner", "\u2060", "has nothing that shows" },
        { "zero-width joiners", "\u200D\u200D", "has nothing that shows" },
        { "a soft hyphen", "\u00AD", "has nothing that shows" },
        { "a variation selector alone", "\uFE0F", "has nothing that shows" },
        { "a supplementary variation selector alone", "\U000E0100", "has nothing that shows" },
        { "combining marks alone", "\u0301\u0308", "has nothing that shows" },
        { "an enclosing mark alone", "\u20DD", "has nothing that shows" },
        { "a Devanagari vowel sign alone", "\u093E", "has nothing that shows" },
        { "Hangul fillers", "\u3164\u115F", "has nothing that shows" },
        { "the blank Braille pattern", "\u2800", "has nothing that shows" },
        { "tag characters", "\U000E0041\U000E0042", "has nothing that shows" },
        { "a right-to-left override", "Ann\u202Eevil", "holds a text direction control (U+202E)" },
        { "a left-to-right override", "\u202DAnn", "holds a text direction control (U+202D)" },
        { "a left-to-right embedding", "\u202AAnn", "holds a text direction control (U+202A)" },
        { "a right-to-left embedding", "\u202BAnn", "holds a text direction control (U+202B)" },
        { "a pop of direction", "Ann\u202C", "holds a text direction control (U+202C)" },
        { "a right-to-left isolate", "\u2067Ann\u2069", "holds a text direction control (U+2067)" },
        { "a first-strong isolate", "\u2068Ann", "holds a text direction control (U+2068)" },
        { "a pop of an isolate", "Ann\u2069", "holds a text direction control (U+2069)" },
        { "a left-to-right mark", "Ann\u200E", "holds a text direction control (U+200E)" },
        { "a right-to-left mark", "\u200FAnn", "holds a text direction control (U+200F)" },
        { "an Arabic letter mark", "\u061Cمحمد", "holds a text direction control (U+061C)" },
        { "a line separator", "Ann\u2028Bob", "holds a line or paragraph separator (U+2028)" },
        { "a paragraph separator", "Ann\u2029", "holds a line or paragraph separator (U+2029)" },
        { "a line break", "Ann\nBob", "holds a control character (U+000A)" },
        { "a NUL", "Ann\0", "holds a control character (U+0000)" },
        { "a terminal colour sequence", "\u001B[31mAnn", "holds a control character (U+001B)" },
        { "a delete", "Ann\u007F", "holds a control character (U+007F)" },
        { "a C1 next-line", "Ann\u0085", "holds a control character (U+0085)" },
    };

    /// <summary>The rows of <see cref="All"/> the boards refuse: what, the name, a part of the refusal.</summary>
    public static TheoryData<string, string, string> Refused
    {
        // Reads All afresh and keeps the rows whose last column is not null: "plain Latin" drops
        // out, while "empty" stays with its fragment "is empty". The order of All is kept.
        get
        {
            // The third column is a plain string here, so a theory fed from these rows can take
            // the refusal without the null check that a row of All needs.
            var rows = new TheoryData<string, string, string>();
            // The type pattern does not match null, so it both picks out the refusals and gives
            // them a non-null type. Columns are read by position and hold strings throughout:
            // reordering them in All would pass the casts and quietly swap description, name and
            // refusal.
            foreach (var row in All)
                if (row[2] is string refusal) rows.Add((string)row[0]!, (string)row[1]!, refusal);
            return rows;
        }
    }

    /// <summary>UTF-16 that is not well-formed text, as code units: a string of it would be mended on its way through a
    /// theory's data, so the test makes the name with <see cref="Text"/>.</summary>
    public static TheoryData<string, int[]> Malformed => new()
    {
        { "a lone high surrogate", [0x41, 0xD83C] },
        { "a lone low surrogate", [0xDFAF, 0x41] },
        { "a pair the wrong way round", [0xDFAF, 0xD83C] },
    };

    /// <summary>
    /// Casts the code units one by one to chars, with no encoder in between that would put a
    /// replacement character for a lone surrogate. [0x41, 0xD83C] gives a string of two chars, an A
    /// and then half a pair. Values must lie in 0 to 0xFFFF, since a char holds 16 bits; an empty
    /// array gives an empty string.
    /// </summary>
    public static string Text(int[] units) => new([.. units.Select(u => (char)u)]);
}
