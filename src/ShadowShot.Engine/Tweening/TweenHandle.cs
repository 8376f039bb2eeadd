using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Tweening;

/// <summary>
/// One tween, configured fluently right after it is made. It is active from creation until it completes, is killed,
/// or its target is destroyed; once inactive it never writes again and configuring it does nothing.
/// </summary>
public sealed class TweenHandle
{
    // Lets a tween of 1 s driven by 60 frames of 1/60 s end on the 60th frame, as a wait of 1 s does.
    const double Tolerance = 1e-6;

    readonly TweenRunner runner;
    readonly Channel channel;
    readonly Action<float>? setter;
    readonly Transform? transform;
    readonly Vector3 start;
    readonly Vector3 end;
    readonly double duration;
    double legElapsed;
    bool backward;
    Ease ease = Ease.Linear;
    bool yoyo;
    Action? completed;

    TweenHandle(TweenRunner runner, object target, Channel channel, Action<float>? setter, Transform? transform, Vector3 start, Vector3 end, float duration)
    {
        this.runner = runner;
        this.channel = channel;
        this.setter = setter;
        this.transform = transform;
        this.start = start;
        this.end = end;
        this.duration = duration;
        Target = target;
        IsActive = true;
    }

    internal static TweenHandle ForValue(TweenRunner runner, object target, Action<float> setter, float start, float end, float duration) =>
        new(runner, target, Channel.Value, setter, null, new Vector3(start, 0f, 0f), new Vector3(end, 0f, 0f), duration);

    internal static TweenHandle ForWorldX(TweenRunner runner, Transform transform, float endX, float duration) =>
        new(runner, transform, Channel.WorldX, null, transform, new Vector3(transform.Position.X, 0f, 0f), new Vector3(endX, 0f, 0f), duration);

    internal static TweenHandle ForLocalScale(TweenRunner runner, Transform transform, Vector3 end, float duration) =>
        new(runner, transform, Channel.LocalScale, null, transform, transform.LocalScale, end, duration);

    /// <summary>True until the tween completes, is killed or its target is destroyed. A paused tween is active.</summary>
    public bool IsActive { get; private set; }

    public object Target { get; }

    internal bool UsesUnscaledTime { get; private set; }
    internal bool IsPaused { get; set; }

    public TweenHandle SetEase(Ease ease)
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown easing.");
        this.ease = ease;
        return this;
    }

    /// <summary>Loops forever: forward, backward, forward…, each leg one duration; the backward leg retraces the
    /// forward one. An endless tween never completes.</summary>
    public TweenHandle Yoyo()
    {
        if (duration <= 0) throw new InvalidOperationException("A back-and-forth tween needs a positive duration.");
        yoyo = true;
        return this;
    }

    /// <summary>Runs on unscaled time, so it moves while the time scale is 0.</summary>
    public TweenHandle Unscaled()
    {
        UsesUnscaledTime = true;
        return this;
    }

    /// <summary>Called once, in the tween phase, right after the end value is written; replaces an earlier callback.
    /// Never called for an endless tween, a killed one or one whose target was destroyed.</summary>
    public TweenHandle OnComplete(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (IsActive) completed = onComplete;
        return this;
    }

    /// <summary>Stops the tween where it is, without completing.</summary>
    public void Kill() => runner.Kill(this);

    /// <summary>Moves the tween on by <paramref name="deltaTime"/> and writes its value. Returns true when a finite
    /// tween has just written its end value.</summary>
    internal bool Advance(float deltaTime)
    {
        if (deltaTime > 0f) legElapsed += deltaTime;
        else if (duration > 0) return false;

        if (!yoyo)
        {
            if (legElapsed + Tolerance >= duration)
            {
                Write(end);
                return true;
            }
            Write(Interpolate((float)(legElapsed / duration)));
            return false;
        }

        if (legElapsed + Tolerance >= duration)
        {
            var legs = Math.Floor((legElapsed + Tolerance) / duration);
            legElapsed = Math.Max(0, legElapsed - legs * duration);
            if (legs % 2 == 1) backward = !backward;
        }
        var t = (float)(legElapsed / duration);
        Write(Interpolate(backward ? 1f - t : t));
        return false;
    }

    /// <summary>Ends the tween and hands back its completion, if any.</summary>
    internal Action? Finish()
    {
        var callback = completed;
        Deactivate();
        return callback;
    }

    internal void Deactivate()
    {
        IsActive = false;
        completed = null;
    }

    Vector3 Interpolate(float progress) => start + (end - start) * Easing.Evaluate(ease, progress);

    void Write(Vector3 value)
    {
        switch (channel)
        {
            case Channel.Value:
                setter!(value.X);
                break;
            case Channel.WorldX:
                var position = transform!.Position;
                position.X = value.X;
                transform.Position = position;
                break;
            case Channel.LocalScale:
                transform!.LocalScale = value;
                break;
        }
    }

    enum Channel
    {
        Value,
        WorldX,
        LocalScale,
    }
}
