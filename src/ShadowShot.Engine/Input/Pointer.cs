using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Input;

/// <summary>The current scene's input, for game code. Button 0 is the primary pointer (mouse or touch).</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The pointer is the input device (mouse or touch), not a memory address.")]
public static class Pointer
{
    static InputState State => Scene.RequireCurrent().Input;

    public static Vector3 Position => State.PointerPosition;
    public static bool Pressed => State.PointerPressed;
    public static bool Held => State.PointerHeld;
    public static bool Released => State.PointerReleased;
}
