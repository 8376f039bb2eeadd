namespace ShadowShot.Desktop.Ads;

/// <summary>What <c>--ads</c> asks for: the network as players get it, no network at all, or the coordinator's test mode.</summary>
internal enum AdsMode
{
    On,
    Off,
    Test,
}
