using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace ShadowShot.Services.Sessions;

/// <summary>
/// A device signs in with a secret of its own (random, made by the game once and kept with its identity); the
/// player's public identifier is a one-way hash of it. Knowing a player's identifier (every board shows it) does not
/// let anyone sign in as them, and the server keeps no table of devices.
/// </summary>
public static class DeviceIdentity
{
    public const int MinSecretLength = 16;
    public const int MaxSecretLength = 128;

    public static bool IsWellFormed(string? secret) =>
        secret is { Length: >= MinSecretLength and <= MaxSecretLength } && secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static string PlayerIdOf(string secret) =>
        "p" + WebEncoders.Base64UrlEncode(SHA256.HashData(Encoding.UTF8.GetBytes("shadowshot-device:" + secret)).AsSpan(0, 16));
}
