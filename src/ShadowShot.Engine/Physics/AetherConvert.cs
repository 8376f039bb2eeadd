using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace ShadowShot.Engine.Physics;

/// <summary>The one place where the physics library's own vector type meets System.Numerics.</summary>
internal static class AetherConvert
{
    public static AVector2 ToAether(Vector3 v) => new(v.X, v.Y);

    public static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);

    public static Vector3 ToVector3(AVector2 v) => new(v.X, v.Y, 0f);

    public static Vector2 ToVector2(AVector2 v) => new(v.X, v.Y);
}
