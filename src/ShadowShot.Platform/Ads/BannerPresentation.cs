namespace ShadowShot.Platform.Ads;

/// <summary>A loaded banner on screen: its creative and size; drawn centred at the bottom (or top) of the screen.</summary>
public sealed record BannerPresentation(BannerView View, HouseCreative Creative, AdSize Size, AdPosition Position);
