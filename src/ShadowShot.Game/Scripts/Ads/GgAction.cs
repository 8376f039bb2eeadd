namespace ShadowShot.Game.Ads;

/// <summary>Holds the hook through which a finished attempt tells the ad coordinator that an interstitial may follow.</summary>
public static class GgAction
{
    public static Action? AShowIad;
}
