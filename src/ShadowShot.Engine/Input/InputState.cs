using System.Numerics;

namespace ShadowShot.Engine.Input;

/// <summary>The input snapshot of the current frame, fed by the host at the start of each frame.</summary>
public sealed class InputState
{
    InputFrame frame;

    internal void Apply(in InputFrame next) => frame = next;

    /// <summary>The whole snapshot, as the scene sees it (a quiet one while an overlay takes the input).</summary>
    public InputFrame Frame => frame;

    public Vector3 PointerPosition => new(frame.PointerPosition, 0f);
    public bool PointerPressed => frame.PointerPressed;
    public bool PointerHeld => frame.PointerHeld;
    public bool PointerReleased => frame.PointerReleased;

    public bool KeyPressed(Key key) => (frame.KeysPressed & InputFrame.Bit(key)) != 0;
    public bool KeyHeld(Key key) => (frame.KeysHeld & InputFrame.Bit(key)) != 0;
    public bool KeyReleased(Key key) => (frame.KeysReleased & InputFrame.Bit(key)) != 0;
}
