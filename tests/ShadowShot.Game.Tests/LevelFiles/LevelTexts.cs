using System.Text;
using ShadowShot.Game.LevelFiles;

namespace ShadowShot.Game.Tests.LevelFiles;

/// <summary>A level file that uses every field (turned, scaled and recoloured pieces, turned shadows), in its
/// canonical text, for the reader's and writer's tests to read and to break.</summary>
internal static class LevelTexts
{
    public const string Origin = "levels/hostile.json";

    public const string Decorated = """
        {
          "format": 1,
          "name": "Three of a kind",
          "author": "Ann",
          "pieces": [
            {
              "shape": "Circle",
              "position": [-0.5, 0],
              "rotation": 0,
              "scale": 1,
              "colour": "#EF5350",
              "shadow": {"position": [2, -2.5], "rotation": 0}
            },
            {
              "shape": "Square",
              "position": [-3, -3],
              "rotation": 30,
              "scale": 1.25,
              "colour": "#123ABC",
              "shadow": {"position": [1.5, -3.5], "rotation": -45}
            },
            {
              "shape": "Capsule",
              "position": [2.5, 1],
              "rotation": 90,
              "scale": 0.75,
              "colour": "#FFA726",
              "shadow": {"position": [0, -1], "rotation": 180}
            }
          ],
          "proof": null,
          "par": null
        }

        """;

    public static LevelFile Read(string text) => LevelFile.Parse(Encoding.UTF8.GetBytes(text), Origin);

    public static LevelFile Read(byte[] bytes) => LevelFile.Parse(bytes, Origin);

    /// <summary><see cref="Decorated"/> with <paramref name="old"/> (which must be there exactly once) replaced.</summary>
    public static string Changed(string old, string replacement)
    {
        var at = Decorated.IndexOf(old, StringComparison.Ordinal);
        if (at < 0 || Decorated.IndexOf(old, at + 1, StringComparison.Ordinal) >= 0)
            throw new ArgumentException($"'{old}' is not in the decorated level exactly once", nameof(old));
        return string.Concat(Decorated.AsSpan(0, at), replacement, Decorated.AsSpan(at + old.Length));
    }
}
