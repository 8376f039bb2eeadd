using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Effects;
using ShadowShot.Engine.Physics;
using ShadowShot.Engine.Timing;
using ShadowShot.Engine.Tweening;

namespace ShadowShot.Game.Play;

/// <summary>
/// A piece. When every probe lies on the same-named probe of a shadow of its shape, it snaps onto that shadow,
/// freezes, reports itself, and shrinks away together with the shadow.
/// </summary>
public sealed class Ball : Behaviour
{
    public bool trigger1;
    public BallType ballType;
    public Rigidbody? rb;
    public bool coincideT0;
    public bool coincideT1;
    public ParticleEffect? coincidePs;

    public Action<bool>? AIsCoincide;
    public Action? ASetBallGroupCount;
    public Action? AFailed;

    protected override void Started()
    {
        rb = GetComponent<Rigidbody>();
        coincidePs = GameObject.GetComponentInChildren<ParticleEffect>(includeInactive: true);
    }

    public void CheckT0Coincide(bool t0, Transform other)
    {
        coincideT0 = t0;
        Steps.Run(CoincideAsync(t0, coincideT1, other), this);
    }

    public void CheckT1Coincide(bool t1, Transform other)
    {
        coincideT1 = t1;
        Steps.Run(CoincideAsync(coincideT0, t1, other), this);
    }

    /// <summary>Moves the piece onto <paramref name="other"/>, turned as it is, and freezes it there.</summary>
    public void SetTransform(Transform other)
    {
        Transform.Position = other.Position;
        Transform.Rotation = other.Rotation;
        if (rb == null) return;
        // A kinematic body still moves by its velocity; a settled piece must stay exactly where it snapped.
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = 0f;
        rb.IsKinematic = true;
    }

    async Task CoincideAsync(bool t0, bool t1, Transform other)
    {
        if (!trigger1) t1 = true;
        if (!(t0 && t1)) return;

        SetTransform(other);
        AIsCoincide?.Invoke(true);
        coincidePs?.Play();
        Log.Info("重合");
        AudioManager.instance?.PlaySound(AudioName.Coincide);
        ASetBallGroupCount?.Invoke();

        await Wait.Seconds(0.2f, Lifetime);
        if (other.GameObject.IsDestroyed) return;

        other.SetParent(Transform, keepWorld: true);
        Tween.ScaleTo(Transform, Vector3.Zero, 1f)
            .SetEase(Ease.InBack)
            .Unscaled()
            .OnComplete(() => GameObject.SetActive(false));
    }
}
