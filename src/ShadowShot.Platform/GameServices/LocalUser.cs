namespace ShadowShot.Platform.GameServices;

/// <summary>The player on this computer: empty until sign-in succeeds.</summary>
public sealed record LocalUser(string Id, string UserName, bool Authenticated)
{
    public static readonly LocalUser SignedOut = new("", "", false);
}
