using System.Numerics;

namespace ShadowShot.Game.LevelFiles;

/// <summary>Where a piece's shadow lies: its centre in the field's world units and its turn in degrees,
/// anticlockwise. It takes its piece's shape, scale and colour.</summary>
public readonly record struct LevelShadow(Vector2 Position, float Rotation);
