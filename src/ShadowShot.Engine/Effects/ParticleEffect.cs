using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Effects;

/// <summary>A one-shot particle burst.</summary>
public sealed class ParticleEffect : Component
{
    public bool IsPlaying { get; private set; }

    public EffectStopAction StopAction { get; set; }

    public void Play() => IsPlaying = true;
}

public enum EffectStopAction
{
    None,
    Disable,
    Destroy,
    Notify,
}
