namespace ShadowShot.Services.Api;

/// <summary>Why a request was refused (the status code says what kind of refusal).</summary>
public sealed record ErrorAnswer(string Error);
