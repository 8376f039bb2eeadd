using System.Security.Cryptography;
using ShadowShot.Engine.Core;

namespace ShadowShot.Platform.GameServices.Http;

/// <summary>
/// The secret this computer signs in to a score server with, made at the first sign-in and kept in a file of its
/// own (readable by its owner only where the system allows). Whoever has it plays as this player, so it is never
/// logged or shown; a file that holds no usable secret is replaced by a new one (a new player) with a warning.
/// </summary>
public static class DeviceSecret
{
    public const string FileName = "device-secret";

    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
    const int Length = 43;

    /// <summary>16 to 128 letters, digits, '-' or '_': what a server takes.</summary>
    public static bool IsWellFormed(string? secret) =>
        secret is { Length: >= 16 and <= 128 } && secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The secret kept at <paramref name="path"/>, made and written there when there is none.</summary>
    /// <exception cref="IOException">The file cannot be read or written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be read or written.</exception>
    public static string Load(string path)
    {
        if (File.Exists(path))
        {
            var kept = File.ReadAllText(path).Trim();
            if (IsWellFormed(kept)) return kept;
            Log.Warning($"Game services: {path} holds no usable device secret; made a new one (a new player on the server).");
        }
        var secret = RandomNumberGenerator.GetString(Alphabet, Length);
        Write(path, secret);
        return secret;
    }

    static void Write(string path, string secret)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{FileName}.{Environment.ProcessId}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        // Created owner-only rather than narrowed afterwards, so the secret is never readable by others.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(secret);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }
}
