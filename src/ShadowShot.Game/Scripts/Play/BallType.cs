namespace ShadowShot.Game.Play;

/// <summary>The six piece shapes; each name is also the name of the piece's template and of the built piece.</summary>
public enum BallType
{
    Circle = 0,
    Capsule = 1,
    Triangle = 2,
    Square = 3,
    Pentagon = 4,
    SemiCircle = 5,
}
