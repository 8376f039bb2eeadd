namespace ShadowShot.Platform.GameServices;

/// <summary>How a request for a page of scores ended.</summary>
public enum ResponseStatus
{
    Success,

    /// <summary>The service failed (its store or server), or the board or token is not one it knows.</summary>
    InternalError,

    /// <summary>Nobody is signed in.</summary>
    NotAuthorized,
}
