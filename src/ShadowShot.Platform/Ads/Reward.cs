namespace ShadowShot.Platform.Ads;

/// <summary>What a rewarded format grants once its ad has been watched to the end.</summary>
public sealed record Reward(string Type, double Amount);
