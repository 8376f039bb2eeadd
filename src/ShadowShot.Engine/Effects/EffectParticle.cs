using System.Numerics;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Engine.Effects;

/// <summary>One live particle of an effect, in world space. Size is the diameter in world units.</summary>
public struct EffectParticle
{
    public Vector3 Position { get; set; }
    public Vector3 Velocity { get; set; }
    public float Age { get; set; }
    public float Size { get; set; }
    public Color Color { get; set; }
}
