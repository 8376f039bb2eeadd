/*
 * Pins the level table to a second copy of its values, so that an accidental edit of a shape or
 * coordinate fails a test. One test compares each row with its entry, and the other compares the
 * number of rows with the number of pieces, which catches entries that no row covers. A deliberate
 * change of a level therefore has to be made in the table and in these rows together.
 */
using System.Numerics;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.Tests.Play;

public class LevelTableTests
{
    // level, piece index, shape, piece x, y, shadow x, y
    public static TheoryData<int, int, string, float, float, float, float> Rows => new()
    {
        { 0, 0, "Circle", 2f, 0f, 0f, -2f },
        { 1, 0, "Pentagon", 1f, 0f, -1.83f, -4.5f },
        { 2, 0, "Square", -2f, -3.92f, 1f, -2.5f },
        { 3, 0, "Capsule", -2f, -4f, 1f, -3f },
        { 4, 0, "Triangle", 2.5f, -3.5f, -2f, -3f },
        { 5, 0, "SemiCircle", -2f, -4f, 1f, -1f },
        { 6, 0, "Circle", -1.79f, 0f, 1.69f, -2f },
        { 6, 1, "Pentagon", 0f, -3.5f, -2.39f, -3.17f },
        { 7, 0, "Circle", -2.5f, 0f, 2f, -4f },
        { 7, 1, "Square", 0f, -4f, -2f, -3f },
        { 8, 0, "Capsule", -0.5f, 0f, 2.5f, -3.5f },
        { 8, 1, "Square", 2f, 0f, -1f, -2f },
        { 9, 0, "Pentagon", 0f, -2f, -2f, -2f },
        { 9, 1, "Triangle", -1f, 0f, 2f, -2f },
        { 10, 0, "Triangle", -1f, -3.5f, -2f, -2f },
        { 10, 1, "SemiCircle", 0f, 0f, 1.5f, -3.5f },
        { 11, 0, "Circle", -0.5f, 0f, 2f, -2.5f },
        { 11, 1, "Circle", -3.5f, -4f, -2f, -2.5f },
        { 11, 2, "Triangle", 1.5f, 0f, 0f, -3.5f },
        { 12, 0, "Circle", 3.5f, -4f, 0f, -3.5f },
        { 12, 1, "Triangle", 1.5f, -1.5f, -2f, -3.5f },
        { 12, 2, "Pentagon", -1.5f, 0f, 2f, -2.5f },
        { 13, 0, "Square", -1f, -3f, 2f, -3f },
        { 13, 1, "Pentagon", 0.5f, 0f, -2.5f, -3f },
        { 13, 2, "Capsule", 2.5f, 0f, 0f, -2f },
        { 14, 0, "Capsule", -2.5f, -3.5f, 0f, -2f },
        { 14, 1, "Capsule", -2.5f, 0f, 2f, -3.5f },
        { 14, 2, "SemiCircle", 0.5f, 0f, -2f, -2f },
        { 15, 0, "Triangle", -2.5f, 0f, 2f, -3f },
        { 15, 1, "Square", 0.5f, 0f, -2f, -2f },
        { 15, 2, "SemiCircle", 2.5f, 0f, 0f, -4f },
    };

    /// <summary>
    /// Floats are compared exactly, which works because both sides come from the same literals. Z
    /// must be 0 for pieces and shadows alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_entry_holds_its_exact_values(int level, int piece, string shape, float x, float y, float shadowX, float shadowY)
    {
        using var game = HeadlessGame.Start();
        var entry = game.Levels.levels[level];
        Assert.Equal(shape, entry.ballsName[piece]);
        Assert.Equal(new Vector3(x, y, 0f), entry.ballsPosition[piece]);
        Assert.Equal(new Vector3(shadowX, shadowY, 0f), entry.shadowsPosition[piece]);
    }

    [Fact]
    public void The_table_has_sixteen_levels_with_parallel_arrays_and_no_extra_rows()
    {
        using var game = HeadlessGame.Start();
        var levels = game.Levels.levels;
        Assert.Equal(GVar.maxLev, levels.Length);
        // Counts the rows of each level: one for levels 0 to 5, two for 6 to 10 and three for 11
        // to 15. A level without rows fails on the lookup below.
        var rowsPerLevel = Rows.Select(r => (int)r[0]).GroupBy(l => l).ToDictionary(g => g.Key, g => g.Count());
        for (var i = 0; i < levels.Length; i++)
        {
            Assert.Equal(rowsPerLevel[i], levels[i].ballsName.Length);
            // The three arrays are read with one shared index, so a shorter one would break the
            // build of that level.
            Assert.Equal(levels[i].ballsName.Length, levels[i].ballsPosition.Length);
            Assert.Equal(levels[i].ballsName.Length, levels[i].shadowsPosition.Length);
            // Parse throws on an unknown name but accepts digits, so IsDefined also rejects a
            // number outside the enum.
            Assert.All(levels[i].ballsName, n => Assert.True(Enum.IsDefined(Enum.Parse<BallType>(n))));
        }
    }
}
