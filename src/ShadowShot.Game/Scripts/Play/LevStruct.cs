using System.Numerics;

namespace ShadowShot.Game.Play;

/// <summary>One level: piece i is named ballsName[i], starts at ballsPosition[i] and has its shadow at shadowsPosition[i],
/// all in the level manager's frame.</summary>
public struct LevStruct
{
    public string[] ballsName;
    public Vector3[] ballsPosition;
    public Vector3[] shadowsPosition;
}
