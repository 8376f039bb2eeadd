/*
 * Each call looks up the current scene afresh and tests the key's bit in that scene's snapshot of
 * the frame.
 */
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Input;

/// <summary>The current scene's keyboard, for game code.</summary>
public static class Keys
{
    public static bool Pressed(Key key) => Scene.RequireCurrent().Input.KeyPressed(key);
    public static bool Held(Key key) => Scene.RequireCurrent().Input.KeyHeld(key);
    public static bool Released(Key key) => Scene.RequireCurrent().Input.KeyReleased(key);
}
