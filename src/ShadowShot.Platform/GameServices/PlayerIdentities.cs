using ShadowShot.Engine.Storage;

namespace ShadowShot.Platform.GameServices;

/// <summary>
/// The players who signed in on this computer, each a display name with the random identifier made at their first
/// sign-in. Kept in a file of its own beside the preferences (crash-safe, a damaged file moved aside, like the
/// preferences), so that deleting the saved progress does not make anyone a new player.
/// </summary>
public sealed class PlayerIdentities : IDisposable
{
    public const string FileName = "players.json";

    readonly PreferencesStore file;

    public PlayerIdentities(string path) => file = new PreferencesStore(path);

    public string Path => file.FilePath;

    /// <summary>The identifier of the player called <paramref name="displayName"/>, made and kept at the first call.</summary>
    public string IdFor(string displayName)
    {
        ArgumentException.ThrowIfNullOrEmpty(displayName);
        var id = file.GetString(displayName, "");
        if (IsUsable(id)) return id;
        if (id.Length > 0) Engine.Core.Log.Warning($"Game services: the identifier kept for {displayName} in {Path} is not one; made a new one.");
        id = NewId();
        file.SetString(displayName, id);
        // A failed flush is logged by the store and tried again at the next new player; the identifier still holds
        // for this run.
        file.Flush();
        return id;
    }

    static bool IsUsable(string id) => id.Length is > 0 and <= Store.ScoreStore.MaxIdentifierLength && !id.Any(char.IsControl);

    public void Dispose() => file.Dispose();

    const string IdAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789";
    const int IdLength = 24;

    /// <summary>
    /// 24 letters and digits drawn evenly from the system's secure random source. The bytes come from new GUIDs,
    /// whose 122 random bits are that source's on every platform: the cryptography library, which on Linux loads
    /// OpenSSL, is not needed for a name's identifier.
    /// </summary>
    internal static string NewId()
    {
        Span<char> id = stackalloc char[IdLength];
        Span<byte> guid = stackalloc byte[16];
        var filled = 0;
        while (filled < IdLength)
        {
            Guid.NewGuid().TryWriteBytes(guid);
            for (var i = 0; i < guid.Length && filled < IdLength; i++)
            {
                // Bytes 7 and 8 carry the GUID's version and variant bits. A byte from 252 up is dropped, so that
                // every character is as likely as every other (252 is 7 times 36).
                if (i is 7 or 8 || guid[i] >= 252) continue;
                id[filled++] = IdAlphabet[guid[i] % IdAlphabet.Length];
            }
        }
        return new string(id);
    }
}
