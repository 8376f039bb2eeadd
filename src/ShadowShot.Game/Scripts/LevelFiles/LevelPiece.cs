using System.Numerics;
using ShadowShot.Engine.Rendering;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.LevelFiles;

/// <summary>One piece of a level and its shadow. Positions are the centres, in the level manager's frame (the field's
/// world units: x to the right, y up, the origin on the field's centre line); rotations are degrees anticlockwise from
/// the template's own pose; the scale is the template's size times <see cref="Scale"/>, for the piece and its shadow
/// alike; the colour is the piece's fill, its shadow's outline and its sparks'.</summary>
public readonly record struct LevelPiece(BallType Shape, Vector2 Position, float Rotation, float Scale, Color Colour, LevelShadow Shadow)
{
    /// <summary>A piece as the level table gives one: the template's own turn, size and colour.</summary>
    public static LevelPiece Plain(BallType shape, Vector2 position, Vector2 shadowPosition) =>
        new(shape, position, 0f, 1f, PieceShapes.Colour(shape), new LevelShadow(shadowPosition, 0f));
}
