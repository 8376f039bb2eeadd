using System.Security.Cryptography;

namespace ShadowShot.Services.Sessions;

/// <summary>The key that signs session tokens: the setting when given, else the one kept in the data folder, made
/// there (readable by its owner only) on first start. The key itself is never logged.</summary>
public static class SigningKey
{
    public const string FileName = "signing-key";
    public const int MinBytes = 32;

    public static byte[] Resolve(ServerSettings settings, ILogger logger)
    {
        if (settings.SigningKey is { } given) return Decode(given, "the setting Scores:SigningKey");
        var path = Path.Combine(settings.DataFolder, FileName);
        if (File.Exists(path)) return Decode(File.ReadAllText(path).Trim(), path);

        Directory.CreateDirectory(settings.DataFolder);
        var key = RandomNumberGenerator.GetBytes(MinBytes);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options)) writer.Write(Convert.ToBase64String(key));
        ServerLog.MadeSigningKey(logger, path);
        return key;
    }

    static byte[] Decode(string text, string where)
    {
        byte[] key;
        try
        {
            key = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"The session signing key in {where} is not Base64.");
        }
        if (key.Length < MinBytes) throw new InvalidOperationException($"The session signing key in {where} is shorter than {MinBytes} bytes.");
        return key;
    }
}
