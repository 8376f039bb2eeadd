namespace ShadowShot.Platform.Ads;

/// <summary>Why a load or a show failed: a code and a message.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int InvalidRequest = 1;
    public const int NoFill = 3;
    public const int NotReady = 4;
    public const int AlreadyShowing = 5;
    public const int ShowRefused = 6;

    public override string ToString() => $"Code: {Code}, Message: {Message}";
}
