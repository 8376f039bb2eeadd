using System.Security.Cryptography;

namespace ShadowShot.Services.Sessions;

/// <summary>The key that signs session tokens: the setting when given, else the one kept in the data folder, made
/// there (readable by its owner only) on first start. The key itself is never logged, nor quoted in a refusal.</summary>
public static class SigningKey
{
    public const string FileName = "signing-key";
    public const int MinBytes = 32;

    /// <summary>The key. Throws <see cref="ServerStartException"/> when the setting is not a key, or the file is not
    /// one or cannot be read or made.</summary>
    public static byte[] Resolve(ServerSettings settings, ILogger logger)
    {
        if (settings.SigningKey is { } given) return Decode(given, "the setting Scores:SigningKey", ServerStartException.BadSetting);
        var path = Path.Combine(settings.DataFolder, FileName);
        try
        {
            if (File.Exists(path)) return Decode(File.ReadAllText(path).Trim(), path, ServerStartException.Unavailable);

            Directory.CreateDirectory(settings.DataFolder);
            var key = RandomNumberGenerator.GetBytes(MinBytes);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options)) writer.Write(Convert.ToBase64String(key));
            ServerLog.MadeSigningKey(logger, path);
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"the session signing key {path} cannot be read or made ({e.Message})", ServerStartException.Unavailable, e);
        }
    }

    static byte[] Decode(string text, string where, int exitCode)
    {
        byte[] key;
        try
        {
            key = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new ServerStartException($"the session signing key in {where} is not Base64", exitCode);
        }
        if (key.Length < MinBytes) throw new ServerStartException($"the session signing key in {where} is shorter than {MinBytes} bytes", exitCode);
        return key;
    }
}
