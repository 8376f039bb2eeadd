using System.Numerics;

namespace ShadowShot.Engine.Input;

/// <summary>
/// What the host saw of the input since the last frame. A press and a release may both fall in one frame
/// (a quick tap); <see cref="PointerHeld"/> is the button's state at the end of the frame.
/// </summary>
public struct InputFrame
{
    /// <summary>Pointer position in screen pixels of the logical screen, origin bottom-left, y up.</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public bool PointerHeld { get; set; }

    /// <summary>Bit per <see cref="Key"/>: went down this frame.</summary>
    public uint KeysPressed { get; set; }

    /// <summary>Bit per <see cref="Key"/>: held at the end of the frame.</summary>
    public uint KeysHeld { get; set; }

    /// <summary>Bit per <see cref="Key"/>: went up this frame.</summary>
    public uint KeysReleased { get; set; }

    public static uint Bit(Key key) => 1u << (int)key;
}
