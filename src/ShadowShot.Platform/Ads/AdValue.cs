namespace ShadowShot.Platform.Ads;

/// <summary>What an impression earned: a currency code and a value in millionths of that currency.</summary>
public sealed record AdValue(string CurrencyCode, long Value);
