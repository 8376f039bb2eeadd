using ShadowShot.Game.Play;

namespace ShadowShot.Game.LevelFiles;

/// <summary>The sixteen levels of the level table as level files: the table's shapes and positions to the bit, the
/// templates' own turns, sizes and colours, named as the game shows them ("Level 07").</summary>
public static class BuiltInLevels
{
    /// <summary>The author of the built-in levels.</summary>
    public const string Author = "Shadow Shot";

    static readonly Lazy<string[]> Hashes = new(() => [.. Enumerable.Range(0, Count).Select(level => Export(level).Hash)]);

    public static int Count => GVar.maxLev;

    /// <summary>The hash of level <paramref name="level"/>'s file (<see cref="LevelFile.Hash"/>), or null for a number
    /// that is no built-in level: what a replay of the game's own level N names.</summary>
    public static string? HashOf(int? level) => level is int n && n >= 0 && n < Count ? Hashes.Value[n] : null;

    /// <summary>The name the level page gives <paramref name="level"/>.</summary>
    public static string NameOf(int level) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Level {level:00}");

    /// <summary>Level <paramref name="level"/> (0 to 15) of the table as a level file.</summary>
    public static LevelFile Export(int level)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(level, Count);
        return LevelTableEntry.ToLevel(Levels.Table()[level], $"level table, level {level}", NameOf(level), Author);
    }
}
