namespace ShadowShot.Platform.GameServices.Store;

/// <summary>Why the score store could not do what was asked.</summary>
public enum ScoreStoreFault
{
    /// <summary>The database cannot be reached or answered with an error (IO, permissions, a server that is down).</summary>
    Unavailable,

    /// <summary>The database is damaged, or is not a score store.</summary>
    Damaged,

    /// <summary>Another program holds the database locked for longer than the store waits.</summary>
    Locked,

    /// <summary>The database was made by a newer version of the store; it is left as it is.</summary>
    NewerSchema,
}
