using System.Numerics;
using ShadowShot.Engine.Input;

namespace ShadowShot.Engine.Hosting;

/// <summary>
/// Scripted input for the headless host: presses, moves, releases and keys queued now land in the next frame.
/// A tap is a press and a release in one frame, as a quick touch is.
/// </summary>
public sealed class InputInjector
{
    InputFrame next;
    bool held;
    uint keysHeld;
    uint heldKeys;
    Vector2 position;

    public Vector2 Position => position;
    public bool IsHeld => held;

    public void MoveTo(Vector2 screen) => position = screen;

    public void Press(Vector2 screen)
    {
        position = screen;
        next.PointerPressed = true;
        held = true;
    }

    public void Release()
    {
        next.PointerReleased = true;
        held = false;
    }

    public void Tap(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void PressKey(Key key)
    {
        next.KeysPressed |= InputFrame.Bit(key);
        keysHeld |= InputFrame.Bit(key);
    }

    /// <summary>The key goes down in the next frame and stays down until <see cref="LetGoKey"/>.</summary>
    public void HoldKey(Key key)
    {
        next.KeysPressed |= InputFrame.Bit(key);
        heldKeys |= InputFrame.Bit(key);
    }

    /// <summary>A key held by <see cref="HoldKey"/> goes up in the next frame.</summary>
    public void LetGoKey(Key key)
    {
        if ((heldKeys & InputFrame.Bit(key)) == 0) return;
        heldKeys &= ~InputFrame.Bit(key);
        next.KeysReleased |= InputFrame.Bit(key);
    }

    internal InputFrame TakeFrame()
    {
        var frame = next;
        frame.PointerPosition = position;
        frame.PointerHeld = held;
        frame.KeysHeld = keysHeld | heldKeys;
        // Keys pressed for this frame are let go before the next one.
        keysHeld &= ~frame.KeysPressed;
        next = new InputFrame { KeysReleased = frame.KeysPressed & ~heldKeys };
        return frame;
    }
}
