/*
 * Pins the messages of InputRecordingFormatException for text that cannot be parsed. The table
 * pairs bad texts with complete messages, compared whole, so a change of wording in the parser
 * must be repeated here. Random bytes go through Read instead, where only the start, the length
 * and the absence of control characters are checked.
 */
using ShadowShot.Engine.Hosting;

namespace ShadowShot.Engine.Tests.Hosting;

/// <summary>What a replay that cannot be read says: one short, printable message naming the line, whatever the file
/// holds.</summary>
public sealed class ReplayTextTests
{
    const string Header = "shadowshot-replay 1\nlevel 1\nframe-delta 0.1\nframes 9\n";
    /// <summary>
    /// Built from the enum, so a new key does not break the expected message.
    /// </summary>
    static readonly string Keys = "(" + string.Join(", ", Enum.GetNames<ShadowShot.Engine.Input.Key>()) + ")";

    /// <summary>
    /// Quotes are cut at 80 characters, counted before escaping: eight repeats of 9 make 72, and 8
    /// more end at "red". Where the 80th would be half of a surrogate pair, the cut falls at 79.
    /// </summary>
    public static TheoryData<string, string, string> Texts() => new()
    {
        {
            "a 5 MB line of terminal escapes, no newline",
            string.Concat(Enumerable.Repeat("\u001b[31mred\u0007", 5 * 1024 * 1024 / 9)),
            "line 1: expected 'shadowshot-replay 2', found '" + string.Concat(Enumerable.Repeat(@"\u001b[31mred\u0007", 8)) +
            @"\u001b[31mred' (the first 80 of 5242878 characters)."
        },
        {
            "a negative frame number",
            Header + "-5 press 1 1\n",
            "line 5: frame numbers cannot be negative: '-5'."
        },
        {
            "a key name with a NUL and a tab inside",
            Header + "3 key-down Sp\0a\tce\n",
            @"line 5: 'Sp\u0000a\tce' is not a key " + Keys + "."
        },
        {
            "a coordinate of 200 characters",
            Header + "3 move 1 " + new string('7', 199) + "x\n",
            "line 5: '" + new string('7', 80) + "' (the first 80 of 200 characters) is not a coordinate."
        },
        {
            "a cut that would split a character in two",
            "shadowshot-replay 1\nlevel " + new string('a', 79) + "😀tail\n",
            "line 2: level '" + new string('a', 79) + "' (the first 79 of 85 characters) is not a whole number or 'none'."
        },
        {
            "a short fault is quoted whole",
            Header + "3 jump\n",
            "line 5: unknown event 'jump' (press, release, move, key-down, key-up, mark)."
        },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_bad_line_is_quoted_short_with_its_control_characters_escaped(string kind, string text, string message)
    {
        _ = kind;
        var e = Assert.Throws<InputRecordingFormatException>(() => InputRecording.Parse(text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Five_megabytes_of_random_bytes_give_a_short_printable_message()
    {
        var bytes = new byte[5 * 1024 * 1024];
        new Random(20261224).NextBytes(bytes);
        for (var i = 0; i < bytes.Length; i++)
            if (bytes[i] is (byte)'\n' or (byte)'\r') bytes[i] = 0;
        // A line that starts with '#' is a note and would be skipped whole.
        bytes[0] = (byte)'x';
        using var reader = new StreamReader(new MemoryStream(bytes));

        var e = Assert.Throws<InputRecordingFormatException>(() => InputRecording.Read(reader));

        Assert.StartsWith("line 1: expected 'shadowshot-replay 2', found '", e.Message, StringComparison.Ordinal);
        // Eighty characters escaped to six each make 480, which leaves room for the fixed wording
        // below 600.
        Assert.InRange(e.Message.Length, 80, 600);
        Assert.DoesNotContain(e.Message, char.IsControl);
    }
}
