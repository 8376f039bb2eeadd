namespace ShadowShot.Platform.Ads;

/// <summary>One house ad: a headline, a line of body text, the call to action and an accent colour (#RRGGBB).
/// <see cref="IsTest"/> marks the creatives that test units serve.</summary>
public sealed record HouseCreative(string Headline, string Body, string CallToAction, string Accent, bool IsTest = false);
