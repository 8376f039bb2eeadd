/*
 * Pins the format in which save values are stored, so that stores written earlier stay readable.
 * Fixed texts from an independent tool check both directions, round trips cover lengths and
 * characters the fixed texts leave out, and damaged inputs must give the caller's fallback instead
 * of an exception. The last tests cover the key, which comes from a build setting and must be
 * exactly 32 bytes of UTF-8. The fixed texts hold only for the default key, so a build with
 * another key fails here.
 */
using ShadowShot.Game.Save;

namespace ShadowShot.Game.Tests.Save;

public sealed class CipherTests
{
    const string InitialHiScore = "0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0";

    // Expected stored texts computed once with the openssl command line (an independent AES implementation):
    //   K=$(printf 'qk7vbn2wrt5yplc8xhfa3jeu9mgd4osz' | xxd -p -c 64)
    //   printf '%s' "$PLAIN" | openssl enc -aes-256-ecb -K $K -base64 -A
    public static TheoryData<string, string> OpensslTexts() => new()
    {
        { "0", "MIiuN4KF44BSPGGHiYbAXw==" },
        { "42", "KqWqAjxhoBVfQoYho3w18Q==" },
        { "-7", "77H8iYmD6iiKikzpBIn5rw==" },
        { "-2147483648", "QDHrjdQh4v0AiHF4HLnjEg==" },
        { InitialHiScore, "o78+cpRAiSGsxj10Xo3FisRN7f0mrUSoKpxmhMe6hO4=" },
        { "", "DuAqlAXeMDq82yZhxwgzAg==" },
        { "123456789012345", "owarTss537IvAYAAiWXMbw==" },
        { "1234567890123456", "s8QkVZqgDrrfJ/6tl1/9CQ7gKpQF3jA6vNsmYccIMwI=" },
        { "héllo-世界", "dIwowrw3681ky5ZVGhaadA==" },
    };

    /// <summary>
    /// The cipher takes no random input, so equal texts give equal stored texts, and a fixed table
    /// can check enciphering as well as deciphering.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpensslTexts))]
    public void Stored_texts_match_openssl(string plain, string stored)
    {
        Assert.Equal(stored, DataManager.Encrypt(plain, DataManager.mm));
        Assert.Equal(plain, DataManager.Decrypt(stored, DataManager.mm));
        Assert.Equal(plain, DataManager.DecryptCheck(stored, DataManager.mm, "fallback"));
    }

    [Fact]
    public void Stored_texts_are_padded_Base64_of_whole_blocks()
    {
        var zero = DataManager.Encrypt("0", DataManager.mm);
        // One byte is padded to a block of 16, which Base64 writes as 24 characters ending in two
        // equals signs. The 31 bytes below fill 32, giving 44 characters and one sign.
        Assert.Equal(24, zero.Length);
        Assert.EndsWith("==", zero);
        var initial = DataManager.Encrypt(InitialHiScore, DataManager.mm);
        Assert.Equal(31, InitialHiScore.Length);
        Assert.Equal(44, initial.Length);
        Assert.EndsWith("=", initial);
        Assert.False(initial.EndsWith("==", StringComparison.Ordinal));
        // 500 characters become 512 bytes and 684 characters of Base64, long enough to show line
        // breaks if the encoder put any in.
        Assert.DoesNotContain('\n', DataManager.Encrypt(new string('9', 500), DataManager.mm));
    }

    public static TheoryData<string> RoundTripTexts() =>
    [
        "",
        "0",
        "-2147483648",
        "0123456789abcdef",                    // 16 bytes: a whole padding block follows
        "0123456789abcdef0123456789abcdef",    // 32 bytes
        "ééééééé-é",                           // 16 bytes of UTF-8 in 9 characters
        "世界世界世",                           // 15 bytes
        "😀 emoji, ünïcødé and 日本語",
        "line\nbreak\0nul",
        new string('7', 1000),
    ];

    [Theory]
    [MemberData(nameof(RoundTripTexts))]
    public void Decipher_undoes_encipher(string text)
    {
        var stored = DataManager.Encrypt(text, DataManager.mm);
        Assert.Equal(text, DataManager.Decrypt(stored, DataManager.mm));
        // Asking with a fallback as well shows that a good text is never mistaken for a failure,
        // even when it is empty.
        Assert.Equal(text, DataManager.DecryptCheck(stored, DataManager.mm, "fallback"));
    }

    /// <summary>
    /// The rows fail at different stages: no input, Base64, block length, padding and text
    /// decoding. The invalid UTF-8 row is well padded under the right key, so only a strict text
    /// decoder rejects it; a lenient one would return replacement characters.
    /// </summary>
    public static TheoryData<string, string?> Undecipherable() => new()
    {
        { "absent (null)", null },
        { "empty text", "" },
        { "not Base64", "%%% not base64 %%%" },
        { "Base64 of 3 bytes (not a whole block)", "AAAA" },
        { "Base64 of 20 bytes (not whole blocks)", Convert.ToBase64String(new byte[20]) },
        { "bad padding", TestCipher.BadPadding() },
        { "enciphered with another key", TestCipher.EncryptBytes("5"u8.ToArray(), "another-key-of-thirty-two-bytes!") },
        { "invalid UTF-8 inside", TestCipher.EncryptBytes([0xC3, 0x28, 0xFF]) },
        { "truncated", "MIiuN4KF44BSPGGHiYbAX" },
    };

    [Theory]
    [MemberData(nameof(Undecipherable))]
    public void DecryptCheck_returns_the_fallback_for_any_failure(string kind, string? stored)
    {
        // The kind only labels the row in the test output.
        _ = kind;
        Assert.Equal("fallback", DataManager.DecryptCheck(stored, DataManager.mm, "fallback"));
    }

    [Fact]
    public void The_key_is_the_build_setting_whose_default_keeps_other_builds_stores_readable()
    {
        Assert.Equal(TestCipher.DefaultKey, SaveCipherKey.ReadBuildSetting());
        Assert.Equal(TestCipher.DefaultKey, DataManager.mm);
        // Passes by not throwing.
        DataManager.CheckConfiguration();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("qk7vbn2wrt5yplc8xhfa3jeu9mgd4os")]    // 31 bytes
    [InlineData("qk7vbn2wrt5yplc8xhfa3jeu9mgd4osz!")]  // 33 bytes
    [InlineData("qk7vbn2wrt5yplc8xhfa3jeu9mgd4osé")]   // 32 characters, 33 bytes
    [InlineData("qk7vbn2wrt5yplc8xhfa3jeu9mgd4os\uD800")] // unpaired surrogate
    public void A_configured_key_that_is_not_32_bytes_of_UTF8_fails_clearly_without_showing_it(string? key)
    {
        var error = Assert.Throws<InvalidOperationException>(() => SaveCipherKey.Validate(key));
        Assert.Contains("SaveCipherKey", error.Message);
        // Null and empty keys are left out because every string contains the empty one, so the
        // check would fail whatever the message says.
        if (!string.IsNullOrEmpty(key)) Assert.DoesNotContain(key, error.Message);
    }

    /// <summary>
    /// Length counts in bytes, not characters: 16 characters of two bytes each make 32. The key
    /// comes back unchanged.
    /// </summary>
    [Fact]
    public void A_32_byte_key_of_multi_byte_characters_is_accepted() =>
        Assert.Equal(new string('é', 16), SaveCipherKey.Validate(new string('é', 16)));
}
