namespace ShadowShot.Engine.Tweening;

/// <summary>
/// The easing curves as plain functions of progress <c>t</c> in [0, 1]. Each maps 0 to 0 and 1 to 1; the back
/// curves overshoot the range by the standard amount (overshoot 1.70158).
/// </summary>
public static class Easing
{
    const float Overshoot = 1.70158f;
    const float OvershootCubic = Overshoot + 1f;

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => Linear(t),
        Ease.OutCubic => OutCubic(t),
        Ease.InQuart => InQuart(t),
        Ease.InBack => InBack(t),
        Ease.OutBack => OutBack(t),
        _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown easing."),
    };

    public static float Linear(float t) => t;

    public static float OutCubic(float t)
    {
        var u = 1f - t;
        return 1f - u * u * u;
    }

    public static float InQuart(float t) => t * t * t * t;

    public static float InBack(float t) => OvershootCubic * t * t * t - Overshoot * t * t;

    public static float OutBack(float t)
    {
        var u = t - 1f;
        return 1f + OvershootCubic * u * u * u + Overshoot * u * u;
    }
}
