/*
 * Checks two text formats of the ad platform: ad unit identifiers and the fault mode settings that
 * AdServing.Parse reads. Identifiers are tested with hand-picked near misses and with random edits
 * compared against a regular expression. Fault modes are tested for what they set, for the reason
 * given on refusal and for reading back from their own text.
 */
using System.Text.RegularExpressions;
using ShadowShot.Platform.Ads;

namespace ShadowShot.Platform.Tests.Ads;

public sealed class AdUnitAndServingTests
{
    /// <summary>
    /// Valid means the lower-case prefix, 16 ASCII digits, a slash and 10 ASCII digits, with
    /// nothing before or after. Several refused rows keep the valid length of 34 characters, so a
    /// length check alone would not pass.
    /// </summary>
    [Theory]
    [InlineData("hx-pub-4802215735581960/6120483917", true)]
    [InlineData("hx-pub-480221573558196/6120483917", false)]
    [InlineData("hx-pub-4802215735581960/612048391", false)]
    [InlineData("hx-pub-4802215735581960-6120483917", false)]
    [InlineData("xx-pub-4802215735581960/6120483917", false)]
    [InlineData(" hx-pub-4802215735581960/6120483917", false)]
    [InlineData("hx-pub-4802215735581960/6120483917\n", false)]
    [InlineData("hx-pub-48022157355819600/6120483917", false)]
    [InlineData("hx-pub-4802215735581960/61204839170", false)]
    [InlineData("hx-pub-4802215735581960//120483917", false)]
    [InlineData("HX-PUB-4802215735581960/6120483917", false)]
    [InlineData("hx-pub-48022157355819a0/6120483917", false)]
    [InlineData("hx-pub-4802215735581960/612048391x", false)]
    [InlineData("hx-pub-\u0664802215735581960/6120483917", false)]  // an Arabic-Indic digit four
    [InlineData("hx-pub-4802215735581960/\uFF16120483917", false)]  // a fullwidth digit six
    [InlineData("hx-pub-4802215735581960/612048391\u0663", false)]  // the last digit Arabic-Indic
    [InlineData("hx-pub-", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Unit_identifiers_have_the_networks_own_form(string? unit, bool valid) => Assert.Equal(valid, AdUnitId.IsValid(unit));

    /// <summary>The form as the network documents it, as a regular expression, against the check for texts near it.</summary>
    [Fact]
    public void The_check_agrees_with_the_documented_form_on_texts_near_a_valid_identifier()
    {
        // \z is used because $ would also match before a final newline, and [0-9] because \d
        // accepts other Unicode digits in .NET.
        var form = new Regex(@"\Ahx-pub-[0-9]{16}/[0-9]{10}\z", RegexOptions.CultureInvariant);
        const string valid = "hx-pub-4802215735581960/6120483917";
        char[] alphabet = ['0', '5', '9', '/', '-', 'h', 'x', 'a', ' ', '\n', '\u0664', '\uFF10', '\u00B2'];
        // The fixed seed repeats the same texts on each run, so a failing candidate can be
        // reproduced.
        var random = new Random(1717);
        var matches = 0;
        for (var trial = 0; trial < 20000; trial++)
        {
            var text = new System.Text.StringBuilder(valid);
            // Makes 0, 1 or 2 edits, as the upper bound is exclusive. About a third of the texts
            // therefore stay valid.
            for (var edits = random.Next(0, 3); edits > 0; edits--)
            {
                // The position may equal the length. Replacing or removing is impossible there, so
                // the guards below send those cases to the insert, which appends.
                var at = random.Next(0, text.Length + 1);
                var letter = alphabet[random.Next(alphabet.Length)];
                switch (random.Next(3))
                {
                    case 0 when at < text.Length: text[at] = letter; break;
                    case 1 when at < text.Length: text.Remove(at, 1); break;
                    default: text.Insert(at, letter); break;
                }
            }
            var candidate = text.ToString();
            Assert.True(form.IsMatch(candidate) == AdUnitId.IsValid(candidate), candidate);
            if (form.IsMatch(candidate)) matches++;
        }
        // Guards against an empty comparison: both valid and invalid texts must occur in quantity
        // for the agreement to mean anything.
        Assert.InRange(matches, 1000, 19000);
    }

    [Fact]
    public void Each_format_has_its_own_test_unit_of_that_form()
    {
        var units = Enum.GetValues<AdFormat>().Select(AdUnitId.TestUnit).ToList();
        Assert.All(units, u => Assert.True(AdUnitId.IsValid(u) && AdUnitId.IsTestUnit(u), u));
        // Distinct units let a test unit identify its format.
        Assert.Equal(units.Count, units.Distinct().Count());
        Assert.False(AdUnitId.IsTestUnit("hx-pub-4802215735581960/6120483917"));
    }

    /// <summary>
    /// Each expected value starts from AdServing.Default, so a setting the text does not name must
    /// keep its default. Latency is in milliseconds, a space after the comma is accepted, and a
    /// seed may be negative.
    /// </summary>
    public static TheoryData<string, AdServing> Modes => new()
    {
        { "fill=0.5", AdServing.Default with { FillRate = 0.5 } },
        { "latency=1500, seed=-7", AdServing.Default with { Latency = TimeSpan.FromMilliseconds(1500), Seed = -7 } },
        { "fill=0,latency=0,show-fail=1,seed=42", AdServing.Default with { FillRate = 0, Latency = TimeSpan.Zero, ShowFailureRate = 1, Seed = 42 } },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_fault_mode_sets_what_it_names_over_the_default(string text, AdServing expected) =>
        Assert.Equal(expected, AdServing.Parse(text));

    /// <summary>
    /// A repeated name is refused rather than the last one winning. Only a fragment of each message
    /// is compared, so the rest of the wording can change.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("fill", "not name=value")]
    [InlineData("fill=2", "share from 0 to 1")]
    [InlineData("fill=-0.1", "share from 0 to 1")]
    [InlineData("fill=0.5,fill=0.2", "more than once")]
    [InlineData("latency=-5", "whole number")]
    [InlineData("latency=fast", "whole number")]
    [InlineData("colour=red", "not a fault mode setting")]
    public void A_malformed_fault_mode_is_refused_with_the_reason(string text, string reason)
    {
        var error = Assert.Throws<FormatException>(() => AdServing.Parse(text));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fault_mode_reads_back_from_its_own_text()
    {
        var mode = AdServing.Parse("fill=0.25,latency=800,show-fail=0.5,seed=9");
        // Compares the parsed values and not the texts, so ToString may order or format its
        // settings differently.
        Assert.Equal(mode, AdServing.Parse(mode.ToString()));
    }
}
