using System.Reflection;
using System.Text;

namespace ShadowShot.Game.Save;

/// <summary>
/// The save cipher key text. It is a build setting, the MSBuild property <c>SaveCipherKey</c> of ShadowShot.Game
/// (<c>dotnet build -p:SaveCipherKey=...</c>), written into the assembly's metadata and read here at start-up.
/// Its default keeps the stores of other builds readable. The key is never logged nor put in a message.
/// </summary>
internal static class SaveCipherKey
{
    internal const string MetadataKey = "SaveCipherKey";
    internal const int KeyBytes = 32;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The configured key; throws <see cref="InvalidOperationException"/> if it is missing or not 32 bytes of UTF-8.</summary>
    internal static string Load() => Validate(ReadBuildSetting());

    internal static string? ReadBuildSetting() =>
        typeof(SaveCipherKey).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == MetadataKey)?.Value;

    internal static string Validate(string? key)
    {
        const string source = "the build setting SaveCipherKey (assembly metadata of ShadowShot.Game)";
        if (string.IsNullOrEmpty(key))
            throw new InvalidOperationException($"No save cipher key: {source} is missing or empty.");
        int count;
        try
        {
            count = StrictUtf8.GetByteCount(key);
        }
        catch (ArgumentException)
        {
            throw new InvalidOperationException($"The save cipher key from {source} is not valid text (it has an unpaired surrogate).");
        }
        if (count != KeyBytes)
            throw new InvalidOperationException($"The save cipher key from {source} is {count} bytes of UTF-8; it must be exactly {KeyBytes}.");
        return key;
    }
}
