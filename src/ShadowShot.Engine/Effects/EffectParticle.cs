using System.Numerics;
using ShadowShot.Engine.Rendering;

namespace ShadowShot.Engine.Effects;

/// <summary>One live particle of an effect, in world space. Size is the diameter in world units.</summary>
public struct EffectParticle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Size;
    public Color Color;
}
