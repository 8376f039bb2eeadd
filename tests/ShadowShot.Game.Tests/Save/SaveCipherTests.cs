/*
 * Compares SaveCipher with published AES answers and with the platform's own AES, so that no
 * expected value comes from the code under test. Single blocks are checked first, then whole
 * messages with PKCS7 padding in both directions, and finally input that must be refused. For
 * random or damaged input the platform's result decides what is right, and Outcome turns both
 * results into comparable text, with null for a failure. The random tests use fixed seeds and so
 * repeat exactly.
 */
using System.Security.Cryptography;
using ShadowShot.Game.Save;

namespace ShadowShot.Game.Tests.Save;

/// <summary>The save cipher against the standard's known answers and against the platform's AES as an oracle.</summary>
public sealed class SaveCipherTests
{
    // FIPS-197 appendix C (C.1, C.2, C.3) and the worked example of appendix B.
    public static TheoryData<string, string, string> KnownAnswers() => new()
    {
        { "000102030405060708090a0b0c0d0e0f", "00112233445566778899aabbccddeeff", "69c4e0d86a7b0430d8cdb78070b4c55a" },
        { "000102030405060708090a0b0c0d0e0f1011121314151617", "00112233445566778899aabbccddeeff", "dda97ca4864cdfe06eaf70a0ec0d7191" },
        { "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "00112233445566778899aabbccddeeff", "8ea2b7ca516745bfeafc49904b496089" },
        { "2b7e151628aed2a6abf7158809cf4f3c", "3243f6a8885a308d313198a2e0370734", "3925841d02dc09fbdc118597196a0b32" },
    };

    [Theory]
    [MemberData(nameof(KnownAnswers))]
    public void One_block_gives_the_standards_known_answer_both_ways(string key, string plain, string enciphered)
    {
        var cipher = new SaveCipher(Convert.FromHexString(key));
        var block = Convert.FromHexString(plain);
        // Both block methods work in place, so the array holds the enciphered block here and must
        // return to the plain one after DecryptBlock.
        cipher.EncryptBlock(block);
        Assert.Equal(enciphered, Convert.ToHexStringLower(block));
        cipher.DecryptBlock(block);
        Assert.Equal(plain, Convert.ToHexStringLower(block));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void Every_length_from_0_to_100_matches_the_platforms_cipher_both_ways(int keyBytes)
    {
        var random = new Random(1700 + keyBytes);
        // The range covers empty input, partial blocks and exact multiples of 16. Padding always
        // adds 1 to 16 bytes, so 15 bytes become 16 but 16 become 32.
        for (var length = 0; length <= 100; length++)
            for (var trial = 0; trial < 8; trial++)
            {
                var key = RandomBytes(random, keyBytes);
                var plain = RandomBytes(random, length);
                using var aes = Aes.Create();
                aes.Key = key;
                var ours = new SaveCipher(key);

                var enciphered = ours.EncryptEcb(plain);
                // The two ciphers are crossed: the same output, ours read by the platform, and the
                // platform's read by ours. A mistake made alike in both of our directions would
                // pass a plain round trip but not this.
                Assert.Equal(aes.EncryptEcb(plain, PaddingMode.PKCS7), enciphered);
                Assert.Equal(plain, aes.DecryptEcb(enciphered, PaddingMode.PKCS7));
                Assert.Equal(plain, ours.DecryptEcb(aes.EncryptEcb(plain, PaddingMode.PKCS7)));
            }
    }

    [Fact]
    public void Random_whole_blocks_decipher_or_fail_exactly_as_the_platforms_cipher_does()
    {
        var random = new Random(1717);
        var key = RandomBytes(random, 32);
        using var aes = Aes.Create();
        aes.Key = key;
        var ours = new SaveCipher(key);
        var accepted = 0;
        for (var trial = 0; trial < 4000; trial++)
        {
            // One to four blocks. Random blocks rarely decipher to valid padding, about one time
            // in 256, so left alone they would test almost nothing but refusals.
            var enciphered = RandomBytes(random, 16 * random.Next(1, 5));
            // Two trials in three end in a chosen plain ending, so that valid and nearly valid paddings both come up.
            if (trial % 3 == 1) enciphered = WithPlainEnding(aes, enciphered, plain => plain[^1] = (byte)random.Next(0, 18));
            // Writes a correct padding of 1 to 16 bytes, then in half of the trials changes one
            // byte inside it. The XOR value is never 0, so the byte does change, yet the result
            // can still be valid, for instance when the last byte becomes 1. That is why the
            // platform's answer is used and not a prediction.
            if (trial % 3 == 2)
                enciphered = WithPlainEnding(aes, enciphered, plain =>
                {
                    var padding = random.Next(1, 17);
                    plain.AsSpan(plain.Length - padding).Fill((byte)padding);
                    if (random.Next(2) == 0) plain[plain.Length - random.Next(1, padding + 1)] ^= (byte)random.Next(1, 256);
                });
            var expected = Outcome(() => aes.DecryptEcb(enciphered, PaddingMode.PKCS7));
            // Equal also when both are null, so the two must refuse the same inputs and otherwise
            // give the same bytes.
            Assert.Equal(expected, Outcome(() => ours.DecryptEcb(enciphered)));
            if (expected is not null) accepted++;
        }
        // Guards against a run that is nearly all successes or all failures. Of the 1333 trials
        // with a written padding about half stay intact, and about 74 more end in a last byte of
        // 1, so some 750 are expected.
        Assert.InRange(accepted, 500, 3500);
    }

    /// <summary>
    /// Plain blocks, each with a broken ending: a length of 0 or 17 is out of range, and the others
    /// claim more padding bytes than are there. In the last row the first block would be valid
    /// padding by itself, so a check must look at the end of the data.
    /// </summary>
    public static TheoryData<string, byte[]> BadPaddings() => new()
    {
        { "last byte 0", [.. new byte[15], 0] },
        { "last byte 17", [.. new byte[15], 17] },
        { "2 claimed, 1 there", [.. new byte[14], 3, 2] },
        { "16 claimed, 15 there", [0, .. Enumerable.Repeat((byte)16, 15)] },
        { "second block bad", [.. Enumerable.Repeat((byte)16, 16), .. new byte[14], 1, 2] },
    };

    [Theory]
    [MemberData(nameof(BadPaddings))]
    public void A_bad_padding_fails_as_it_does_with_the_platforms_cipher(string kind, byte[] plainBlocks)
    {
        // The name only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = kind;
        var key = Convert.FromHexString("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f");
        using var aes = Aes.Create();
        aes.Key = key;
        // Enciphering without padding keeps the broken ending as it is; PKCS7 here would append a
        // valid block after it.
        var enciphered = aes.EncryptEcb(plainBlocks, PaddingMode.None);
        // Confirms first that the platform refuses the input, so the next assertion cannot rest on
        // a wrongly built row.
        Assert.ThrowsAny<CryptographicException>(() => aes.DecryptEcb(enciphered, PaddingMode.PKCS7));
        Assert.ThrowsAny<CryptographicException>(() => new SaveCipher(key).DecryptEcb(enciphered));
    }

    [Fact]
    public void Input_that_is_not_whole_blocks_fails_as_it_does_with_the_platforms_cipher()
    {
        var key = new byte[32];
        using var aes = Aes.Create();
        aes.Key = key;
        var ours = new SaveCipher(key);
        for (var length = 0; length <= 100; length++)
        {
            // Skips whole blocks but keeps length 0: padded ciphertext has at least one block, so
            // empty input must fail as well.
            if (length % 16 == 0 && length > 0) continue;
            var input = new byte[length];
            Assert.ThrowsAny<CryptographicException>(() => aes.DecryptEcb(input, PaddingMode.PKCS7));
            Assert.ThrowsAny<CryptographicException>(() => ours.DecryptEcb(input));
        }
    }

    /// <summary>
    /// Sizes next to the accepted 16 and 32, and no key at all. Assert.Throws wants exactly
    /// ArgumentException, so a derived type would fail the test.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(17)]
    [InlineData(31)]
    [InlineData(33)]
    public void A_key_of_another_size_is_refused(int keyBytes) =>
        Assert.Throws<ArgumentException>(() => new SaveCipher(new byte[keyBytes]));

    static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>The blocks deciphered, changed by <paramref name="change"/> and enciphered again.</summary>
    static byte[] WithPlainEnding(Aes aes, byte[] enciphered, Action<byte[]> change)
    {
        // Without padding every byte comes back, including an invalid ending. The change must edit
        // this array in place, as the same array is enciphered again.
        var plain = aes.DecryptEcb(enciphered, PaddingMode.None);
        change(plain);
        return aes.EncryptEcb(plain, PaddingMode.None);
    }

    /// <summary>The deciphered text as hex, or null when deciphering threw a cryptographic failure.</summary>
    static string? Outcome(Func<byte[]> decipher)
    {
        try
        {
            // Hex text is compared by value, and a result of no bytes stays distinct from null.
            // Other exception types are not caught and fail the test.
            return Convert.ToHexString(decipher());
        }
        catch (CryptographicException)
        {
            return null;
        }
    }
}
