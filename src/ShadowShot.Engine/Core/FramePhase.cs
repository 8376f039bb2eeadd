namespace ShadowShot.Engine.Core;

/// <summary>The phases of one frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>The app state change, the overlays, the input snapshot and the clocks.</summary>
    Input,

    /// <summary>The interface's pointer routing (button presses and clicks).</summary>
    PointerRouting,

    /// <summary>Started for the behaviours that have not started.</summary>
    Start,

    /// <summary>The fixed physics steps with their contact and overlap callbacks.</summary>
    Physics,

    /// <summary>Update of every live behaviour.</summary>
    Update,

    /// <summary>Resumed waits, due repeating calls, the main-thread queue.</summary>
    Timing,

    /// <summary>Tweens (game and unscaled time) and particle effects.</summary>
    TweensAndEffects,

    /// <summary>Objects destroyed during the frame leave.</summary>
    EndOfFrame,
}
