using ShadowShot.Engine.Input;

namespace ShadowShot.Engine.UI;

/// <summary>
/// A screen drawn above the interface (a modal panel, a banner, a status bar): it lives on the scene's
/// <see cref="SceneOverlays"/>, is updated once a frame on the frame thread in the input phase, and is drawn by the host
/// through a drawer the host keeps for its type. An overlay that takes input gets the frame's input, and everything
/// beneath it (lower overlays and the scene) sees a frame with nothing pressed, released or typed.
/// </summary>
public abstract class Overlay
{
    /// <summary>Whether this overlay takes the frame's input while it is open (a modal screen does).</summary>
    public virtual bool TakesInput => false;

    /// <summary>The stack it is open on, or null once closed.</summary>
    public SceneOverlays? Stack { get; internal set; }

    public bool IsOpen => Stack != null;

    /// <summary>Takes the overlay off its stack; it is neither updated nor drawn again.</summary>
    public void Close() => Stack?.Remove(this);

    /// <summary>Once a frame, before the scene's frame runs. <paramref name="input"/> is the frame's input if no overlay
    /// above this one took it, otherwise a frame with nothing pressed, released or typed.</summary>
    protected internal virtual void Update(in InputFrame input, float unscaledDelta) { }

    /// <summary>Called when the overlay goes onto a stack.</summary>
    protected internal virtual void Opened() { }

    /// <summary>Called when the overlay leaves its stack.</summary>
    protected internal virtual void Closed() { }
}
