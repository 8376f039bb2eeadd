using System.Numerics;

namespace ShadowShot.Engine.Input;

/// <summary>
/// What the host saw of the input since the last frame. A press and a release may both fall in one frame
/// (a quick tap); <see cref="PointerHeld"/> is the button's state at the end of the frame.
/// </summary>
public struct InputFrame
{
    /// <summary>Pointer position in screen pixels of the logical screen, origin bottom-left, y up.</summary>
    public Vector2 PointerPosition;
    public bool PointerPressed;
    public bool PointerReleased;
    public bool PointerHeld;

    /// <summary>Bit per <see cref="Key"/>: went down this frame.</summary>
    public uint KeysPressed;

    /// <summary>Bit per <see cref="Key"/>: held at the end of the frame.</summary>
    public uint KeysHeld;

    /// <summary>Bit per <see cref="Key"/>: went up this frame.</summary>
    public uint KeysReleased;

    public static uint Bit(Key key) => 1u << (int)key;
}
