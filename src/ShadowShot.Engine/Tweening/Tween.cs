using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Tweening;

/// <summary>Placeholder surface until the tween runner lands.</summary>
public static class Tween
{
    public static TweenHandle To(object target, Func<float> getter, Action<float> setter, float end, float duration) { _ = (target, getter, setter, end, duration); return new TweenHandle(); }

    public static TweenHandle MoveX(Transform transform, float endX, float duration) { _ = (transform, endX, duration); return new TweenHandle(); }

    public static TweenHandle ScaleTo(Transform transform, Vector3 end, float duration) { _ = (transform, end, duration); return new TweenHandle(); }

    public static void Pause(object target) => _ = target;

    public static void Resume(object target) => _ = target;
}
