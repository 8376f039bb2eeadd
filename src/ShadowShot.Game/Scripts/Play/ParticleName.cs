namespace ShadowShot.Game.Play;

/// <summary>Index into <see cref="ShellPool.pps"/>.</summary>
public enum ParticleName
{
    Spark = 0,
    SparkHalf = 1,
}
