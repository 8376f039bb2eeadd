using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Tweening;

/// <summary>
/// Tweens of the current scene, for game code on the main thread. A tween starts from the value its member has when
/// the tween is made and is first advanced in the next tween phase (see <see cref="TweenRunner"/>). Several tweens
/// on one target or member run side by side; each writes every frame, in creation order. A target that is a
/// <see cref="GameObject"/>, a <see cref="Component"/> or a <see cref="Transform"/> drops its tweens, without
/// completing them, when its object is destroyed.
/// </summary>
public static class Tween
{
    static TweenRunner Runner => Scene.RequireCurrent().Tweens;

    /// <summary>Active tweens of the current scene, paused ones included.</summary>
    public static int Count => Runner.Count;

    /// <summary>Animates a value through <paramref name="setter"/>, from what <paramref name="getter"/> reads now to
    /// <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public static TweenHandle To(object target, Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckDuration(duration);
        var runner = Runner;
        return runner.Add(TweenHandle.ForValue(runner, target, setter, getter(), end, duration));
    }

    /// <summary>Moves the world x position of <paramref name="transform"/> to <paramref name="endX"/>; y and z are
    /// left as they are each frame. The target is the transform.</summary>
    public static TweenHandle MoveX(Transform transform, float endX, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CheckDuration(duration);
        var runner = Runner;
        return runner.Add(TweenHandle.ForWorldX(runner, transform, endX, duration));
    }

    /// <summary>Scales the local scale of <paramref name="transform"/> to <paramref name="end"/> on all axes. The
    /// target is the transform.</summary>
    public static TweenHandle ScaleTo(Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CheckDuration(duration);
        var runner = Runner;
        return runner.Add(TweenHandle.ForLocalScale(runner, transform, end, duration));
    }

    /// <summary>Freezes every current tween of <paramref name="target"/>; tweens made later run.</summary>
    public static void Pause(object target) => Runner.Pause(target);

    /// <summary>Lets every paused tween of <paramref name="target"/> go on from where it was.</summary>
    public static void Resume(object target) => Runner.Resume(target);

    /// <summary>Stops every tween of <paramref name="target"/> where it is, without completing.</summary>
    public static void Kill(object target) => Runner.Kill(target);

    /// <summary>Active tweens of <paramref name="target"/>, paused ones included.</summary>
    public static int CountOf(object target) => Runner.CountOf(target);

    static void CheckDuration(float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween needs a finite duration of 0 or more.");
    }
}
