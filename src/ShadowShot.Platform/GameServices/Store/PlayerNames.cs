using System.Buffers;
using System.Globalization;
using System.Text;

namespace ShadowShot.Platform.GameServices.Store;

/// <summary>
/// The rule for the names players show on the boards, the one the store keeps and the score server's sign-in
/// answers by: 1 to <see cref="MaxLength"/> UTF-16 characters of well-formed text with at least one character that
/// shows, and none that could hide or reorder what is around it on a board.
/// </summary>
/// <remarks>
/// <para>Refused anywhere in a name: control characters, the text direction controls (embeddings and overrides
/// U+202A to U+202E, isolates U+2066 to U+2069, the marks U+200E, U+200F and U+061C), which would turn the rest of a
/// board's row around, the line and paragraph separators U+2028 and U+2029, and lone surrogates.</para>
/// <para>Refused as a whole: a name with nothing that shows, only whitespace, format characters (U+200B, U+FEFF,
/// U+2060 …), combining marks or variation selectors with nothing to sit on, and the characters fonts draw as blank
/// (the Hangul fillers, the blank Braille pattern, the tags block). Such characters are kept inside a name that does
/// show: an emoji sequence needs its zero-width joiners and variation selectors, Persian its non-joiner.</para>
/// </remarks>
public static class PlayerNames
{
    /// <summary>Longest name, in UTF-16 characters (what the store has always allowed).</summary>
    public const int MaxLength = ScoreStore.MaxIdentifierLength;

    /// <summary>True when <paramref name="name"/> may be shown on the boards.</summary>
    public static bool IsAcceptable(string? name) => Problem(name) is null;

    /// <summary>Null when <paramref name="name"/> may be shown on the boards; otherwise what is wrong with it, worded
    /// to follow "the name": "is empty", "holds a text direction control (U+202E)" …</summary>
    public static string? Problem(string? name)
    {
        if (name is null) return "is missing";
        if (name.Length == 0) return "is empty";
        if (name.Length > MaxLength) return $"is longer than {MaxLength} characters";
        var shows = false;
        for (var rest = name.AsSpan(); !rest.IsEmpty;)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != OperationStatus.Done)
                return $"is not well-formed text (a lone surrogate {Code(rest[0])})";
            rest = rest[used..];
            if (Rune.IsControl(rune)) return $"holds a control character ({Code(rune.Value)})";
            if (IsDirectionControl(rune.Value)) return $"holds a text direction control ({Code(rune.Value)})";
            if (rune.Value is 0x2028 or 0x2029) return $"holds a line or paragraph separator ({Code(rune.Value)})";
            shows |= Shows(rune);
        }
        return shows ? null : "has nothing that shows (only spaces or invisible characters)";
    }

    /// <summary>The name for a log line or a message: controls, direction controls, separators, format characters,
    /// blanks other than the plain space and lone surrogates written as <c>&lt;U+XXXX&gt;</c>, so that a refused name
    /// can neither hide in the line nor turn it around. Marks stay on the characters they sit on.</summary>
    public static string Printable(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var text = new StringBuilder(name.Length);
        for (var rest = name.AsSpan(); !rest.IsEmpty;)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != OperationStatus.Done)
            {
                text.Append('<').Append(Code(rest[0])).Append('>');
                rest = rest[1..];
                continue;
            }
            rest = rest[used..];
            if (rune.Value != ' ' && (IsBlank(rune) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
                    or UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator))
                text.Append('<').Append(Code(rune.Value)).Append('>');
            else
                text.Append(rune.ToString());
        }
        return text.ToString();
    }

    static bool IsDirectionControl(int value) =>
        value is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069 or 0x200E or 0x200F or 0x061C;

    /// <summary>Whether the character draws something by itself.</summary>
    static bool Shows(Rune rune)
    {
        if (IsBlank(rune)) return false;
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark => false,
            _ => true,
        };
    }

    /// <summary>Whitespace, and the letters and symbols fonts draw as nothing, with the default-ignorable code points
    /// not yet assigned (a later Unicode may make them format characters).</summary>
    static bool IsBlank(Rune rune) => Rune.IsWhiteSpace(rune)
        || rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x2065 or >= 0xFFF0 and <= 0xFFF8 or >= 0xE0000 and <= 0xE0FFF;

    static string Code(int value) => string.Create(CultureInfo.InvariantCulture, $"U+{value:X4}");
}
