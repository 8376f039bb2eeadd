using System.Globalization;
using System.Text;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Storage;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.Save;

/// <summary>
/// Loads and saves <see cref="Datas"/> in the preferences store (<see cref="Preferences.Current"/>). Each key holds
/// Base64(AES-256-ECB-PKCS7(UTF-8 text)) keyed with the 32 UTF-8 bytes of <see cref="mm"/> (<see cref="SaveCipher"/>).
/// </summary>
/// <remarks>
/// Loading never throws over stored data: a value that cannot be deciphered, that deciphers to something that is
/// not a decimal int32, or a level number outside 0 … maxLev − 1, loads as its key's fallback (0, or the initial
/// hi-score string). When a stored text was there but fell back, the store is asked to keep a copy of itself before
/// the next save overwrites it, so progress that this build cannot read (another cipher key) is never lost.
/// </remarks>
public static class DataManager
{
    /// <summary>The cipher key text, from the build setting <c>SaveCipherKey</c> (see <see cref="SaveCipherKey"/>).</summary>
    public static readonly string mm = SaveCipherKey.Load();

    public const string SelectLevId = "selectLevId";
    public const string ClearedLevId = "clearedLevId";
    public const string HiScore = "hiScore";
    public const string TotalHiScore = "totalHiScore";

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// For the host at start-up: throws <see cref="InvalidOperationException"/> with a plain message if the configured
    /// cipher key is missing or not 32 bytes of UTF-8 (otherwise the first use of this class fails with a
    /// <see cref="TypeInitializationException"/> wrapping the same message).
    /// </summary>
    public static void CheckConfiguration() => SaveCipherKey.Load();

    public static Datas LoadData()
    {
        var store = Preferences.Current;
        var datas = new Datas();
        List<string>? unread = null;
        datas.selectLevId = LoadInt(store, SelectLevId, GVar.maxLev - 1, ref unread);
        datas.clearedLevId = LoadInt(store, ClearedLevId, GVar.maxLev - 1, ref unread);
        datas.totalHiScore = LoadInt(store, TotalHiScore, null, ref unread);

        var initial = InitHiScore();
        var hiScoreText = store.GetString(HiScore, Encrypt(initial, mm));
        if (TryDecrypt(hiScoreText, mm, out var hiScores)) datas.hiScores = hiScores;
        else
        {
            datas.hiScores = initial;
            (unread ??= []).Add(HiScore);
        }
        // Before the padding save below: that save must not be the one that overwrites them.
        if (unread is not null)
            store.KeepCopyBeforeNextFlush($"saved progress under {string.Join(", ", unread)} could not be read and loaded as its default");

        var count = datas.hiScores.Split('-').Length;
        if (count < GVar.maxLev)
        {
            var padded = new StringBuilder(datas.hiScores, datas.hiScores.Length + 2 * (GVar.maxLev - count));
            for (var i = count; i < GVar.maxLev; i++) padded.Append("-0");
            datas.hiScores = padded.ToString();
            SaveData(datas);
        }
        return datas;
    }

    /// <summary>Writes the four keys (selectLevId, clearedLevId, hiScore, totalHiScore, in that order), then flushes.</summary>
    public static void SaveData(Datas datas)
    {
        ArgumentNullException.ThrowIfNull(datas);
        var store = Preferences.Current;
        store.SetString(SelectLevId, Encrypt(datas.selectLevId.ToString(CultureInfo.InvariantCulture), mm));
        store.SetString(ClearedLevId, Encrypt(datas.clearedLevId.ToString(CultureInfo.InvariantCulture), mm));
        store.SetString(HiScore, Encrypt(datas.hiScores ?? "", mm));
        store.SetString(TotalHiScore, Encrypt(datas.totalHiScore.ToString(CultureInfo.InvariantCulture), mm));
        store.Flush();
    }

    /// <summary>
    /// Sum (32-bit, wrapping) of the decimal values of elements 1..n-1; element 0 never counts. An element that is not
    /// a decimal int32 counts as 0.
    /// </summary>
    public static int GetTotalHiScore(string[] strings)
    {
        ArgumentNullException.ThrowIfNull(strings);
        var total = 0;
        for (var i = 1; i < strings.Length; i++) total = unchecked(total + ParseOr(strings[i], 0));
        return total;
    }

    /// <summary>The elements joined with "-"; logs "ArrayToString=" and the result.</summary>
    public static string ArrayToString(string[] strings)
    {
        ArgumentNullException.ThrowIfNull(strings);
        var result = string.Join("-", strings);
        Log.Info("ArrayToString=" + result);
        return result;
    }

    /// <summary>maxLev "0"s joined by "-".</summary>
    internal static string InitHiScore() => string.Join("-", Enumerable.Repeat("0", GVar.maxLev));

    internal static string Encrypt(string encryptStr, string key)
    {
        return Convert.ToBase64String(CreateCipher(key).EncryptEcb(StrictUtf8.GetBytes(encryptStr)));
    }

    internal static string Decrypt(string decryptStr, string key)
    {
        return StrictUtf8.GetString(CreateCipher(key).DecryptEcb(Convert.FromBase64String(decryptStr)));
    }

    /// <summary>The deciphered text, or <paramref name="resultByError"/> on any failure; reports nothing.</summary>
    internal static string DecryptCheck(string? decryptStr, string key, string resultByError) =>
        TryDecrypt(decryptStr, key, out var plain) ? plain : resultByError;

    static bool TryDecrypt(string? decryptStr, string key, out string plain)
    {
        plain = "";
        if (decryptStr is null) return false;
        try
        {
            plain = Decrypt(decryptStr, key);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The stored number under <paramref name="key"/>; 0 when it is absent, cannot be read, or lies outside
    /// 0 … <paramref name="max"/> (when given). A present text that falls back is added to <paramref name="unread"/>.</summary>
    static int LoadInt(IPreferencesStore store, string key, int? max, ref List<string>? unread)
    {
        // An absent key reads as the enciphered "0", which is always usable.
        if (TryDecrypt(store.GetString(key, Encrypt("0", mm)), mm, out var plain)
            && int.TryParse(plain, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            && (max is not int limit || (value >= 0 && value <= limit)))
            return value;
        (unread ??= []).Add(key);
        return 0;
    }

    static int ParseOr(string? text, int fallback) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : fallback;

    static SaveCipher CreateCipher(string key)
    {
        var keyBytes = StrictUtf8.GetBytes(key);
        if (keyBytes.Length != SaveCipherKey.KeyBytes)
            throw new ArgumentException($"The cipher key must be exactly {SaveCipherKey.KeyBytes} bytes of UTF-8.", nameof(key));
        return new SaveCipher(keyBytes);
    }
}
