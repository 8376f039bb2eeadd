using ShadowShot.Engine.Rendering;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.LevelFiles;

/// <summary>What a level needs to know of each piece template (content/LevelObjects): how far its outline reaches
/// from its centre, whichever way it is turned, and its own colour. The tests hold both against the templates.</summary>
public static class PieceShapes
{
    /// <summary>The radius of the smallest circle about the centre that holds the outline at scale 1 (rounded up).</summary>
    public static float Reach(BallType shape) => shape switch
    {
        BallType.Circle => 0.5f,
        BallType.Capsule => 0.65f,
        BallType.Triangle => 0.62f,
        BallType.Square => 0.6364f,
        BallType.Pentagon => 0.56f,
        BallType.SemiCircle => 0.652f,
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a piece shape"),
    };

    /// <summary>The template's fill: the colour a piece has unless its level gives another.</summary>
    public static Color Colour(BallType shape) => shape switch
    {
        BallType.Circle => new Color(0xEF, 0x53, 0x50),
        BallType.Capsule => new Color(0xFF, 0xA7, 0x26),
        BallType.Triangle => new Color(0xFF, 0xEE, 0x58),
        BallType.Square => new Color(0x66, 0xBB, 0x6A),
        BallType.Pentagon => new Color(0x42, 0xA5, 0xF5),
        BallType.SemiCircle => new Color(0xAB, 0x47, 0xBC),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a piece shape"),
    };

    /// <summary>The shapes by the names a level gives them (the templates' names), in the game's order.</summary>
    public static IReadOnlyList<string> Names { get; } = Enum.GetNames<BallType>();

    /// <summary>The shape named exactly <paramref name="name"/> (case and all), if any.</summary>
    public static bool TryParse(string name, out BallType shape)
    {
        foreach (var value in Enum.GetValues<BallType>())
        {
            if (value.ToString() != name) continue;
            shape = value;
            return true;
        }
        shape = default;
        return false;
    }
}
