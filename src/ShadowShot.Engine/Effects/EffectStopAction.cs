namespace ShadowShot.Engine.Effects;

/// <summary>What a particle effect does to its object when it has stopped.</summary>
public enum EffectStopAction
{
    None,

    /// <summary>Deactivates the effect's object.</summary>
    Disable,

    /// <summary>Destroys the effect's object at the end of the frame.</summary>
    Destroy,

    /// <summary>Calls effect stopped on every live behaviour of the effect's object.</summary>
    Notify,
}
