using System.Numerics;
using Raylib_cs;
using ShadowShot.Engine.Input;
using static Raylib_cs.Raylib;

namespace ShadowShot.Desktop;

/// <summary>
/// The frame's input from Raylib: the left mouse button (a touch on touch screens) as the pointer, in logical
/// screen points, and the keys the game reads. A press and release that both fall between two frames are not seen,
/// because Raylib keeps only the button's state at each frame.
/// </summary>
internal static class RaylibInput
{
    static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Space, KeyboardKey.Space),
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.R, KeyboardKey.R),
        (Key.A, KeyboardKey.A),
        (Key.D, KeyboardKey.D),
        (Key.M, KeyboardKey.M),
    ];

    public static InputFrame Read(in Letterbox letterbox)
    {
        var frame = new InputFrame
        {
            // Held to the logical screen, as a touch is: a drag past the side edges would take the cannon out of
            // the field, and its shells past the top wall.
            PointerPosition = Vector2.Clamp(letterbox.WindowToScreen(GetMousePosition()), Vector2.Zero,
                new Vector2(letterbox.LogicalWidth, letterbox.LogicalHeight)),
            PointerPressed = IsMouseButtonPressed(MouseButton.Left),
            PointerReleased = IsMouseButtonReleased(MouseButton.Left),
            PointerHeld = IsMouseButtonDown(MouseButton.Left),
        };
        foreach (var (key, raylib) in KeyMap)
        {
            var bit = InputFrame.Bit(key);
            if (IsKeyPressed(raylib)) frame.KeysPressed |= bit;
            if (IsKeyDown(raylib)) frame.KeysHeld |= bit;
            if (IsKeyReleased(raylib)) frame.KeysReleased |= bit;
        }
        // Raylib's own state of F12 is held down (see RaylibScreenshotKey): a press comes from its queue, for one frame.
        if (RaylibScreenshotKey.Pressed()) frame.KeysPressed |= InputFrame.Bit(Key.F12);
        // Alt+Enter switches to full screen: it is not the Enter that presses a button.
        if (WindowState.AltHeld())
        {
            var enter = ~InputFrame.Bit(Key.Enter);
            frame.KeysPressed &= enter;
            frame.KeysHeld &= enter;
            frame.KeysReleased &= enter;
        }
        return frame;
    }
}
