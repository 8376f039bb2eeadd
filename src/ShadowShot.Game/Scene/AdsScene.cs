/*
 * Builds the scene objects for advertising and returns them wired but otherwise idle.
 * BuildTransitionPanel makes the cover first, because Build takes its CanvasGroup and hands it to
 * the NewGg coordinator. Build then puts the coordinator, five ad controllers and BannerRoom on
 * one GameObject, passing each controller through the generic Controller helper, which adds the
 * component and stores its pair of unit ids. The interface builder calls both methods in that
 * order while it assembles the canvas.
 */
using System.Numerics;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Rendering;
using ShadowShot.Engine.UI;
using ShadowShot.Game.Ads;

namespace ShadowShot.Game.SceneSetup;

/// <summary>The advertising object (the coordinator with its five controllers and the banner's room) and the
/// transition panel that covers an interstitial's arrival.</summary>
public static class AdsScene
{
    /// <summary>The app's own ad units, one per format; the iOS units stay unread on the desktop.</summary>
    public static class Units
    {
        public const string Banner = "hx-pub-4802215735581960/6120483917";
        public const string Interstitial = "hx-pub-4802215735581960/2375019846";
        public const string RInterstitial = "hx-pub-4802215735581960/8841067253";
        public const string Rewarded = "hx-pub-4802215735581960/5093726184";
        public const string AppOpen = "hx-pub-4802215735581960/3658290471";
        public const string IosBanner = "hx-pub-4802215735581960/7014582396";
        public const string IosInterstitial = "hx-pub-4802215735581960/1469035827";
        public const string IosRInterstitial = "hx-pub-4802215735581960/9352786140";
        public const string IosRewarded = "hx-pub-4802215735581960/4186920573";
        public const string IosAppOpen = "hx-pub-4802215735581960/2607348915";
    }

    /// <summary>A full-screen cover at rest (transparent, letting every touch through), above every page.</summary>
    public static CanvasGroup BuildTransitionPanel(Transform parent)
    {
        var go = new GameObject("TransitionPanel");
        go.Transform.SetParent(parent, keepWorld: false);
        go.AddComponent<RectTransform>().StretchOverParent();
        var cover = go.AddComponent<Image>();
        cover.Color = Color.FromHex("#0B0E14");
        // The caption is a child of the cover, so the CanvasGroup added to the cover below fades
        // both together through one alpha. With both anchors at the centre, SizeDelta is the
        // caption's real size, 1000 by 80 units.
        var caption = new GameObject("TransitionCaption");
        caption.Transform.SetParent(go.Transform, keepWorld: false);
        var rt = caption.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(1000f, 80f);
        var text = caption.AddComponent<Text>();
        text.Value = "Advertisement";
        text.FontSize = 52f;
        text.Color = Color.FromHex("#AAB4C3");
        text.Alignment = TextAlignment.MiddleCenter;
        text.RaycastTarget = false;
        var panel = go.AddComponent<CanvasGroup>();
        panel.Alpha = 0f;
        panel.Interactable = false;
        panel.BlocksRaycasts = false;
        return panel;
    }

    public static NewGg Build(CanvasGroup transitionPanel)
    {
        var go = new GameObject("NewGg");
        var coordinator = go.AddComponent<NewGg>();
        // The coordinator holds direct references to the panel and to each controller. A
        // controller added to the object but not assigned to its field here would leave that field
        // unset.
        coordinator.transitionPanel = transitionPanel;
        coordinator.mBanner = Controller<MBanner>(go, Units.Banner, Units.IosBanner);
        coordinator.mInterstitial = Controller<MInterstitial>(go, Units.Interstitial, Units.IosInterstitial);
        coordinator.mRInterstitial = Controller<MRInterstitial>(go, Units.RInterstitial, Units.IosRInterstitial);
        coordinator.mRewarded = Controller<MRewarded>(go, Units.Rewarded, Units.IosRewarded);
        coordinator.mAppOpen = Controller<MAppOpen>(go, Units.AppOpen, Units.IosAppOpen);
        go.AddComponent<BannerRoom>();
        return coordinator;
    }

    /// <summary>
    /// Adds a T to the object and gives it its ids, Android first and iOS second. Both are plain
    /// strings, so swapping them still compiles.
    /// </summary>
    static T Controller<T>(GameObject go, string androidId, string iosId) where T : Behaviour, new()
    {
        var controller = go.AddComponent<T>();
        // The constraint on T offers no id fields, so the switch finds the concrete type to reach
        // them. A new controller type needs its own case here, because without one it is added
        // with neither id set and no error is raised.
        switch (controller)
        {
            case MBanner c: (c.androidId, c.iOSId) = (androidId, iosId); break;
            case MInterstitial c: (c.androidId, c.iOSId) = (androidId, iosId); break;
            case MRInterstitial c: (c.androidId, c.iOSId) = (androidId, iosId); break;
            case MRewarded c: (c.androidId, c.iOSId) = (androidId, iosId); break;
            case MAppOpen c: (c.androidId, c.iOSId) = (androidId, iosId); break;
        }
        return controller;
    }
}
