namespace ShadowShot.Engine.Tweening;

/// <summary>The easing curves of tweens.</summary>
public enum Ease
{
    Linear,
    OutCubic,
    InQuart,
    InBack,
    OutBack,
}
