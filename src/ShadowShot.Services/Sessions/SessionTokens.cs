using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace ShadowShot.Services.Sessions;

/// <summary>
/// Session tokens: <c>PLAYER.EXPIRES.MAC</c>, where EXPIRES is Unix seconds and MAC the HMAC-SHA256 of the first two
/// parts under the server's signing key (URL-safe Base64). A token proves its player until it expires; nothing in it
/// is secret, and without the key none can be made or changed.
/// </summary>
public sealed class SessionTokens(byte[] key, TimeProvider clock, TimeSpan lifetime)
{
    public (string Token, DateTimeOffset Expires) Issue(string playerId)
    {
        var expires = clock.GetUtcNow() + lifetime;
        var body = $"{playerId}.{expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)}";
        return ($"{body}.{Mac(body)}", DateTimeOffset.FromUnixTimeSeconds(expires.ToUnixTimeSeconds()));
    }

    /// <summary>The player the token proves, or null when it is malformed, not signed with our key, or expired.</summary>
    public string? PlayerOf(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        var lastDot = token.LastIndexOf('.');
        if (lastDot <= 0) return null;
        var body = token[..lastDot];
        var parts = body.Split('.');
        if (parts.Length != 2 || parts[0].Length == 0) return null;
        var expected = Encoding.ASCII.GetBytes(Mac(body));
        var given = Encoding.ASCII.GetBytes(token[(lastDot + 1)..]);
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) return null;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expires)) return null;
        return clock.GetUtcNow().ToUnixTimeSeconds() < expires ? parts[0] : null;
    }

    string Mac(string body) => WebEncoders.Base64UrlEncode(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body)));
}
