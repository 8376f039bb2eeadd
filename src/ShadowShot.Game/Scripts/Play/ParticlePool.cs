using System.Numerics;

namespace ShadowShot.Game.Play;

/// <summary>One kind of one-shot effect, played where asked and returned when it stops.</summary>
public sealed class ParticlePool : BasePool<Particle>
{
    protected override void Created() => Init(true);

    public void Show(Vector3 position)
    {
        var particle = Get();
        particle.Transform.Position = position;
    }

    protected override Particle OnCreatePoolItem()
    {
        var particle = base.OnCreatePoolItem();
        particle.SetDeactivation(Release);
        return particle;
    }
}
