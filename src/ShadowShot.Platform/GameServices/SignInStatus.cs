namespace ShadowShot.Platform.GameServices;

/// <summary>How a sign-in ended.</summary>
public enum SignInStatus
{
    Success,

    /// <summary>The service could not be reached or could not keep the boards (its store would not open, its server
    /// did not answer).</summary>
    InternalError,

    /// <summary>The player turned sign-in off.</summary>
    Cancelled,
}
