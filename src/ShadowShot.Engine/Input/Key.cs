namespace ShadowShot.Engine.Input;

/// <summary>The keys the game reads.</summary>
public enum Key
{
    Space,
    Escape,
    Enter,
    Left,
    Right,
    Up,
    Down,
    R,
    F12,
    A,
    D,
    M,
}
