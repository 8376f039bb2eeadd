namespace ShadowShot.Platform.Ads;

/// <summary>Whether requests are to be treated as directed at children.</summary>
public enum ChildDirectedTreatment
{
    Unspecified,
    Yes,
    No,
}
