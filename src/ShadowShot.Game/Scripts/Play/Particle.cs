using ShadowShot.Engine.Core;
using ShadowShot.Engine.Effects;

namespace ShadowShot.Game.Play;

/// <summary>A pooled effect that plays when handed out and returns itself when it stops.</summary>
public sealed class Particle : Behaviour
{
    public ParticleEffect? ps;
    public Action<Particle>? ADeactivation;

    public void SetDeactivation(Action<Particle> callback) => ADeactivation = callback;

    protected override void Enabled()
    {
        if (ps == null)
        {
            ps = GetComponent<ParticleEffect>();
            if (ps != null) ps.StopAction = EffectStopAction.Notify;
        }
        ps?.Play();
    }

    protected override void EffectStopped() => ADeactivation?.Invoke(this);
}
