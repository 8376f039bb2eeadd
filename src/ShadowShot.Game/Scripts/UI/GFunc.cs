using System.Numerics;
using ShadowShot.Engine.Tweening;
using ShadowShot.Engine.UI;

namespace ShadowShot.Game.UI;

/// <summary>The ways a panel is shown, hidden and faded. Every fade runs on unscaled time and nothing cancels it.</summary>
public static class GFunc
{
    const float FadeSeconds = 0.5f;

    public static void ShowPanel(CanvasGroup cg, bool show)
    {
        cg.Alpha = show ? 1f : 0f;
        cg.Interactable = show;
        cg.BlocksRaycasts = show;
    }

    /// <summary>Shown at once at half size, springing to full size within a second.</summary>
    public static void ShowElasticPanel(CanvasGroup cg, bool show)
    {
        ShowPanel(cg, show);
        cg.Transform.LocalScale = new Vector3(0.5f);
        Tween.ScaleTo(cg.Transform, Vector3.One, 1f).SetEase(Ease.OutBack).Unscaled();
    }

    public static void PanelFadeIn(CanvasGroup cg)
    {
        SetFlags(cg, alpha: 0f, touchable: false);
        FadeAlpha(cg, 1f).OnComplete(() => SetTouchable(cg, true));
    }

    public static void PanelFadeOut(CanvasGroup cg)
    {
        SetFlags(cg, alpha: 1f, touchable: true);
        FadeAlpha(cg, 0f).OnComplete(() => SetTouchable(cg, false));
    }

    /// <summary>Fades <paramref name="cgOut"/> out, then <paramref name="cgIn"/> in: a second in all, the incoming
    /// panel untouchable until the end.</summary>
    public static void PanelFadeOutIn(CanvasGroup cgOut, CanvasGroup cgIn)
    {
        SetFlags(cgOut, alpha: 1f, touchable: true);
        FadeAlpha(cgOut, 0f).OnComplete(() =>
        {
            SetTouchable(cgOut, false);
            PanelFadeIn(cgIn);
        });
    }

    static TweenHandle FadeAlpha(CanvasGroup cg, float end) =>
        Tween.To(cg, () => cg.Alpha, a => cg.Alpha = a, end, FadeSeconds).SetEase(Ease.Linear).Unscaled();

    static void SetFlags(CanvasGroup cg, float alpha, bool touchable)
    {
        cg.Alpha = alpha;
        SetTouchable(cg, touchable);
    }

    static void SetTouchable(CanvasGroup cg, bool touchable)
    {
        cg.Interactable = touchable;
        cg.BlocksRaycasts = touchable;
    }
}
