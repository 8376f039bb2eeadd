namespace ShadowShot.Engine.Tweening;

/// <summary>Placeholder surface until the tween runner lands.</summary>
public sealed class TweenHandle
{
    public TweenHandle SetEase(Ease ease) { _ = ease; return this; }

    public TweenHandle Unscaled() => this;

    public TweenHandle Yoyo() => this;

    public TweenHandle OnComplete(Action onComplete) { _ = onComplete; return this; }
}
