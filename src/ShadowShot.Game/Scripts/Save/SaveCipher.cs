using System.Security.Cryptography;

namespace ShadowShot.Game.Save;

/// <summary>
/// The save cipher: the AES block cipher (FIPS-197) with a 16-, 24- or 32-byte key, and ECB over it with PKCS7
/// padding, as saved progress has always been stored. A plain byte-oriented form of the standard with table S-boxes.
/// </summary>
/// <remarks>
/// Written here rather than taken from the platform, which on Linux loads OpenSSL (several MiB resident and some
/// milliseconds before the first frame) for the few blocks a save holds. The cipher only keeps casual hands off saved
/// progress with a key that ships with the game, so its table lookups are not constant-time, and need not be: there is
/// no secret here that timing could give away.
/// </remarks>
internal sealed class SaveCipher
{
    public const int BlockBytes = 16;

    readonly byte[] roundKeys;
    readonly int rounds;

    public SaveCipher(ReadOnlySpan<byte> key)
    {
        if (key.Length is not (16 or 24 or 32))
            throw new ArgumentException("An AES key is 16, 24 or 32 bytes.", nameof(key));
        var keyWords = key.Length / 4;
        rounds = keyWords + 6;
        roundKeys = ExpandKey(key, keyWords, rounds);
    }

    /// <summary>The text padded with PKCS7 (1 to 16 bytes, each the count) and enciphered block by block.</summary>
    public byte[] EncryptEcb(ReadOnlySpan<byte> plain)
    {
        var padding = BlockBytes - plain.Length % BlockBytes;
        var result = new byte[plain.Length + padding];
        plain.CopyTo(result);
        result.AsSpan(plain.Length).Fill((byte)padding);
        for (var at = 0; at < result.Length; at += BlockBytes)
            EncryptBlock(result.AsSpan(at, BlockBytes));
        return result;
    }

    /// <summary>Undoes <see cref="EncryptEcb"/>; throws <see cref="CryptographicException"/>, as the platform's cipher
    /// does, when the input is not whole blocks or its padding is not PKCS7's.</summary>
    public byte[] DecryptEcb(ReadOnlySpan<byte> cipherText)
    {
        if (cipherText.Length == 0 || cipherText.Length % BlockBytes != 0)
            throw new CryptographicException("The enciphered text is not a whole number of blocks.");
        var plain = cipherText.ToArray();
        for (var at = 0; at < plain.Length; at += BlockBytes)
            DecryptBlock(plain.AsSpan(at, BlockBytes));
        var padding = plain[^1];
        if (padding is 0 or > BlockBytes || plain.AsSpan(plain.Length - padding).ContainsAnyExcept(padding))
            throw new CryptographicException("The padding of the enciphered text is not valid.");
        return plain[..^padding];
    }

    /// <summary>Enciphers one 16-byte block in place (the cipher of FIPS-197 section 5.1).</summary>
    public void EncryptBlock(Span<byte> state)
    {
        if (state.Length != BlockBytes) throw new ArgumentException("A block is 16 bytes.", nameof(state));
        AddRoundKey(state, 0);
        for (var round = 1; round < rounds; round++)
        {
            SubBytes(state, SBox);
            ShiftRows(state);
            MixColumns(state);
            AddRoundKey(state, round);
        }
        SubBytes(state, SBox);
        ShiftRows(state);
        AddRoundKey(state, rounds);
    }

    /// <summary>Deciphers one 16-byte block in place (the inverse cipher of FIPS-197 section 5.3).</summary>
    public void DecryptBlock(Span<byte> state)
    {
        if (state.Length != BlockBytes) throw new ArgumentException("A block is 16 bytes.", nameof(state));
        AddRoundKey(state, rounds);
        for (var round = rounds - 1; round > 0; round--)
        {
            InvShiftRows(state);
            SubBytes(state, InvSBox);
            AddRoundKey(state, round);
            InvMixColumns(state);
        }
        InvShiftRows(state);
        SubBytes(state, InvSBox);
        AddRoundKey(state, 0);
    }

    /// <summary>The key schedule of FIPS-197 section 5.2: 4 × (rounds + 1) words of 4 bytes.</summary>
    static byte[] ExpandKey(ReadOnlySpan<byte> key, int keyWords, int rounds)
    {
        var words = new byte[BlockBytes * (rounds + 1)];
        key.CopyTo(words);
        Span<byte> temp = stackalloc byte[4];
        byte roundConstant = 1;
        for (var i = keyWords; i < words.Length / 4; i++)
        {
            words.AsSpan(4 * (i - 1), 4).CopyTo(temp);
            if (i % keyWords == 0)
            {
                // SubWord(RotWord(temp)) xor Rcon
                var first = temp[0];
                temp[0] = (byte)(SBox[temp[1]] ^ roundConstant);
                temp[1] = SBox[temp[2]];
                temp[2] = SBox[temp[3]];
                temp[3] = SBox[first];
                roundConstant = Times2(roundConstant);
            }
            else if (keyWords > 6 && i % keyWords == 4)
                SubBytes(temp, SBox);
            for (var j = 0; j < 4; j++) words[4 * i + j] = (byte)(words[4 * (i - keyWords) + j] ^ temp[j]);
        }
        return words;
    }

    // The state is the block's bytes in order: column c, row r at index 4c + r.

    void AddRoundKey(Span<byte> state, int round)
    {
        var key = roundKeys.AsSpan(BlockBytes * round, BlockBytes);
        for (var i = 0; i < BlockBytes; i++) state[i] ^= key[i];
    }

    static void SubBytes(Span<byte> bytes, ReadOnlySpan<byte> box)
    {
        for (var i = 0; i < bytes.Length; i++) bytes[i] = box[bytes[i]];
    }

    /// <summary>Row r moves r places to the left.</summary>
    static void ShiftRows(Span<byte> state)
    {
        Span<byte> before = stackalloc byte[BlockBytes];
        state.CopyTo(before);
        for (var c = 0; c < 4; c++)
            for (var r = 1; r < 4; r++)
                state[4 * c + r] = before[4 * ((c + r) % 4) + r];
    }

    static void InvShiftRows(Span<byte> state)
    {
        Span<byte> before = stackalloc byte[BlockBytes];
        state.CopyTo(before);
        for (var c = 0; c < 4; c++)
            for (var r = 1; r < 4; r++)
                state[4 * ((c + r) % 4) + r] = before[4 * c + r];
    }

    /// <summary>Each column times {03}x³ + {01}x² + {01}x + {02} modulo x⁴ + 1.</summary>
    static void MixColumns(Span<byte> state)
    {
        for (var c = 0; c < BlockBytes; c += 4)
        {
            byte a0 = state[c], a1 = state[c + 1], a2 = state[c + 2], a3 = state[c + 3];
            state[c] = (byte)(Times2(a0) ^ Times3(a1) ^ a2 ^ a3);
            state[c + 1] = (byte)(a0 ^ Times2(a1) ^ Times3(a2) ^ a3);
            state[c + 2] = (byte)(a0 ^ a1 ^ Times2(a2) ^ Times3(a3));
            state[c + 3] = (byte)(Times3(a0) ^ a1 ^ a2 ^ Times2(a3));
        }
    }

    /// <summary>Each column times {0b}x³ + {0d}x² + {09}x + {0e} modulo x⁴ + 1.</summary>
    static void InvMixColumns(Span<byte> state)
    {
        for (var c = 0; c < BlockBytes; c += 4)
        {
            byte a0 = state[c], a1 = state[c + 1], a2 = state[c + 2], a3 = state[c + 3];
            state[c] = (byte)(Multiply(a0, 0x0e) ^ Multiply(a1, 0x0b) ^ Multiply(a2, 0x0d) ^ Multiply(a3, 0x09));
            state[c + 1] = (byte)(Multiply(a0, 0x09) ^ Multiply(a1, 0x0e) ^ Multiply(a2, 0x0b) ^ Multiply(a3, 0x0d));
            state[c + 2] = (byte)(Multiply(a0, 0x0d) ^ Multiply(a1, 0x09) ^ Multiply(a2, 0x0e) ^ Multiply(a3, 0x0b));
            state[c + 3] = (byte)(Multiply(a0, 0x0b) ^ Multiply(a1, 0x0d) ^ Multiply(a2, 0x09) ^ Multiply(a3, 0x0e));
        }
    }

    /// <summary>xtime: multiplication by x in GF(2⁸) modulo x⁸ + x⁴ + x³ + x + 1.</summary>
    static byte Times2(byte a) => (byte)((a << 1) ^ ((a & 0x80) != 0 ? 0x1b : 0));

    static byte Times3(byte a) => (byte)(Times2(a) ^ a);

    static byte Multiply(byte a, byte b)
    {
        byte product = 0;
        for (; b != 0; b >>= 1, a = Times2(a))
            if ((b & 1) != 0) product ^= a;
        return product;
    }

    /// <summary>The S-box (FIPS-197 figure 7), indexed by the byte.</summary>
    static ReadOnlySpan<byte> SBox =>
    [
        0x63, 0x7c, 0x77, 0x7b, 0xf2, 0x6b, 0x6f, 0xc5, 0x30, 0x01, 0x67, 0x2b, 0xfe, 0xd7, 0xab, 0x76,
        0xca, 0x82, 0xc9, 0x7d, 0xfa, 0x59, 0x47, 0xf0, 0xad, 0xd4, 0xa2, 0xaf, 0x9c, 0xa4, 0x72, 0xc0,
        0xb7, 0xfd, 0x93, 0x26, 0x36, 0x3f, 0xf7, 0xcc, 0x34, 0xa5, 0xe5, 0xf1, 0x71, 0xd8, 0x31, 0x15,
        0x04, 0xc7, 0x23, 0xc3, 0x18, 0x96, 0x05, 0x9a, 0x07, 0x12, 0x80, 0xe2, 0xeb, 0x27, 0xb2, 0x75,
        0x09, 0x83, 0x2c, 0x1a, 0x1b, 0x6e, 0x5a, 0xa0, 0x52, 0x3b, 0xd6, 0xb3, 0x29, 0xe3, 0x2f, 0x84,
        0x53, 0xd1, 0x00, 0xed, 0x20, 0xfc, 0xb1, 0x5b, 0x6a, 0xcb, 0xbe, 0x39, 0x4a, 0x4c, 0x58, 0xcf,
        0xd0, 0xef, 0xaa, 0xfb, 0x43, 0x4d, 0x33, 0x85, 0x45, 0xf9, 0x02, 0x7f, 0x50, 0x3c, 0x9f, 0xa8,
        0x51, 0xa3, 0x40, 0x8f, 0x92, 0x9d, 0x38, 0xf5, 0xbc, 0xb6, 0xda, 0x21, 0x10, 0xff, 0xf3, 0xd2,
        0xcd, 0x0c, 0x13, 0xec, 0x5f, 0x97, 0x44, 0x17, 0xc4, 0xa7, 0x7e, 0x3d, 0x64, 0x5d, 0x19, 0x73,
        0x60, 0x81, 0x4f, 0xdc, 0x22, 0x2a, 0x90, 0x88, 0x46, 0xee, 0xb8, 0x14, 0xde, 0x5e, 0x0b, 0xdb,
        0xe0, 0x32, 0x3a, 0x0a, 0x49, 0x06, 0x24, 0x5c, 0xc2, 0xd3, 0xac, 0x62, 0x91, 0x95, 0xe4, 0x79,
        0xe7, 0xc8, 0x37, 0x6d, 0x8d, 0xd5, 0x4e, 0xa9, 0x6c, 0x56, 0xf4, 0xea, 0x65, 0x7a, 0xae, 0x08,
        0xba, 0x78, 0x25, 0x2e, 0x1c, 0xa6, 0xb4, 0xc6, 0xe8, 0xdd, 0x74, 0x1f, 0x4b, 0xbd, 0x8b, 0x8a,
        0x70, 0x3e, 0xb5, 0x66, 0x48, 0x03, 0xf6, 0x0e, 0x61, 0x35, 0x57, 0xb9, 0x86, 0xc1, 0x1d, 0x9e,
        0xe1, 0xf8, 0x98, 0x11, 0x69, 0xd9, 0x8e, 0x94, 0x9b, 0x1e, 0x87, 0xe9, 0xce, 0x55, 0x28, 0xdf,
        0x8c, 0xa1, 0x89, 0x0d, 0xbf, 0xe6, 0x42, 0x68, 0x41, 0x99, 0x2d, 0x0f, 0xb0, 0x54, 0xbb, 0x16,
    ];

    /// <summary>The inverse S-box (FIPS-197 figure 14).</summary>
    static ReadOnlySpan<byte> InvSBox =>
    [
        0x52, 0x09, 0x6a, 0xd5, 0x30, 0x36, 0xa5, 0x38, 0xbf, 0x40, 0xa3, 0x9e, 0x81, 0xf3, 0xd7, 0xfb,
        0x7c, 0xe3, 0x39, 0x82, 0x9b, 0x2f, 0xff, 0x87, 0x34, 0x8e, 0x43, 0x44, 0xc4, 0xde, 0xe9, 0xcb,
        0x54, 0x7b, 0x94, 0x32, 0xa6, 0xc2, 0x23, 0x3d, 0xee, 0x4c, 0x95, 0x0b, 0x42, 0xfa, 0xc3, 0x4e,
        0x08, 0x2e, 0xa1, 0x66, 0x28, 0xd9, 0x24, 0xb2, 0x76, 0x5b, 0xa2, 0x49, 0x6d, 0x8b, 0xd1, 0x25,
        0x72, 0xf8, 0xf6, 0x64, 0x86, 0x68, 0x98, 0x16, 0xd4, 0xa4, 0x5c, 0xcc, 0x5d, 0x65, 0xb6, 0x92,
        0x6c, 0x70, 0x48, 0x50, 0xfd, 0xed, 0xb9, 0xda, 0x5e, 0x15, 0x46, 0x57, 0xa7, 0x8d, 0x9d, 0x84,
        0x90, 0xd8, 0xab, 0x00, 0x8c, 0xbc, 0xd3, 0x0a, 0xf7, 0xe4, 0x58, 0x05, 0xb8, 0xb3, 0x45, 0x06,
        0xd0, 0x2c, 0x1e, 0x8f, 0xca, 0x3f, 0x0f, 0x02, 0xc1, 0xaf, 0xbd, 0x03, 0x01, 0x13, 0x8a, 0x6b,
        0x3a, 0x91, 0x11, 0x41, 0x4f, 0x67, 0xdc, 0xea, 0x97, 0xf2, 0xcf, 0xce, 0xf0, 0xb4, 0xe6, 0x73,
        0x96, 0xac, 0x74, 0x22, 0xe7, 0xad, 0x35, 0x85, 0xe2, 0xf9, 0x37, 0xe8, 0x1c, 0x75, 0xdf, 0x6e,
        0x47, 0xf1, 0x1a, 0x71, 0x1d, 0x29, 0xc5, 0x89, 0x6f, 0xb7, 0x62, 0x0e, 0xaa, 0x18, 0xbe, 0x1b,
        0xfc, 0x56, 0x3e, 0x4b, 0xc6, 0xd2, 0x79, 0x20, 0x9a, 0xdb, 0xc0, 0xfe, 0x78, 0xcd, 0x5a, 0xf4,
        0x1f, 0xdd, 0xa8, 0x33, 0x88, 0x07, 0xc7, 0x31, 0xb1, 0x12, 0x10, 0x59, 0x27, 0x80, 0xec, 0x5f,
        0x60, 0x51, 0x7f, 0xa9, 0x19, 0xb5, 0x4a, 0x0d, 0x2d, 0xe5, 0x7a, 0x9f, 0x93, 0xc9, 0x9c, 0xef,
        0xa0, 0xe0, 0x3b, 0x4d, 0xae, 0x2a, 0xf5, 0xb0, 0xc8, 0xeb, 0xbb, 0x3c, 0x83, 0x53, 0x99, 0x61,
        0x17, 0x2b, 0x04, 0x7e, 0xba, 0x77, 0xd6, 0x26, 0xe1, 0x69, 0x14, 0x63, 0x55, 0x21, 0x0c, 0x7d,
    ];
}
