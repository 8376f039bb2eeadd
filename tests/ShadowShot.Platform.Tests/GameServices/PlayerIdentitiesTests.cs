using ShadowShot.Platform.GameServices;

namespace ShadowShot.Platform.Tests.GameServices;

public sealed class PlayerIdentitiesTests
{
    const string Alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    [Fact]
    public void New_identifiers_are_24_letters_and_digits_every_one_of_which_turns_up_about_as_often()
    {
        var ids = Enumerable.Range(0, 20000).Select(_ => PlayerIdentities.NewId()).ToList();

        Assert.All(ids, id => Assert.Matches("^[a-z0-9]{24}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // 480000 characters, 13333 of each expected, and chance alone moves a count by about 114. Taking a byte modulo 36
        // without dropping the top four values would make a, b, c and d 15000 each: far outside the range, which is
        // six times 114 wide on either side.
        var counts = ids.SelectMany(id => id).GroupBy(c => c).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(Alphabet.Length, counts.Count);
        Assert.All(counts, pair => Assert.InRange(pair.Value, 12650, 14020));
    }
}
