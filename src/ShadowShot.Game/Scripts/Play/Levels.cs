/*
 * Supplies the built-in levels that LevelManager, which derives from this class, builds when it
 * has no FileLevel. Table writes each level as tuples, Level turns them into a LevStruct, and the
 * constructor keeps the result for the instance. A level's number is its zero-based place in the
 * list, so inserting or reordering entries changes what an existing number builds.
 */
using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Game.Play;

/// <summary>The level table: sixteen levels, built with the component and never changed.</summary>
public abstract class Levels : Behaviour
{
    /// <summary>
    /// Readonly fixes only the reference; elements stay writable, but a write reaches this
    /// instance's copy alone because Table builds new arrays per call.
    /// </summary>
    public readonly LevStruct[] levels;

    protected Levels() => levels = Table();

    /// <summary>The sixteen levels, in arrays of their own on every call (a level's arrays can be written to).</summary>
    public static LevStruct[] Table() =>
        [
            Level(("Circle", 2f, 0f, 0f, -2f)),
            Level(("Pentagon", 1f, 0f, -1.83f, -4.5f)),
            Level(("Square", -2f, -3.92f, 1f, -2.5f)),
            Level(("Capsule", -2f, -4f, 1f, -3f)),
            Level(("Triangle", 2.5f, -3.5f, -2f, -3f)),
            Level(("SemiCircle", -2f, -4f, 1f, -1f)),
            Level(("Circle", -1.79f, 0f, 1.69f, -2f), ("Pentagon", 0f, -3.5f, -2.39f, -3.17f)),
            Level(("Circle", -2.5f, 0f, 2f, -4f), ("Square", 0f, -4f, -2f, -3f)),
            Level(("Capsule", -0.5f, 0f, 2.5f, -3.5f), ("Square", 2f, 0f, -1f, -2f)),
            Level(("Pentagon", 0f, -2f, -2f, -2f), ("Triangle", -1f, 0f, 2f, -2f)),
            Level(("Triangle", -1f, -3.5f, -2f, -2f), ("SemiCircle", 0f, 0f, 1.5f, -3.5f)),
            Level(("Circle", -0.5f, 0f, 2f, -2.5f), ("Circle", -3.5f, -4f, -2f, -2.5f), ("Triangle", 1.5f, 0f, 0f, -3.5f)),
            Level(("Circle", 3.5f, -4f, 0f, -3.5f), ("Triangle", 1.5f, -1.5f, -2f, -3.5f), ("Pentagon", -1.5f, 0f, 2f, -2.5f)),
            Level(("Square", -1f, -3f, 2f, -3f), ("Pentagon", 0.5f, 0f, -2.5f, -3f), ("Capsule", 2.5f, 0f, 0f, -2f)),
            Level(("Capsule", -2.5f, -3.5f, 0f, -2f), ("Capsule", -2.5f, 0f, 2f, -3.5f), ("SemiCircle", 0.5f, 0f, -2f, -2f)),
            Level(("Triangle", -2.5f, 0f, 2f, -3f), ("Square", 0.5f, 0f, -2f, -2f), ("SemiCircle", 2.5f, 0f, 0f, -4f)),
        ];

    /// <summary>
    /// The three arrays are projected from the same tuples in the same order, which keeps index i
    /// on one piece. In the seventh level, index 1 gives "Pentagon", (0, -3.5, 0) and shadow
    /// (-2.39, -3.17, 0).
    /// </summary>
    static LevStruct Level(params (string name, float x, float y, float shadowX, float shadowY)[] pieces) => new()
    {
        ballsName = pieces.Select(p => p.name).ToArray(),
        ballsPosition = pieces.Select(p => new Vector3(p.x, p.y, 0f)).ToArray(),
        shadowsPosition = pieces.Select(p => new Vector3(p.shadowX, p.shadowY, 0f)).ToArray(),
    };
}
