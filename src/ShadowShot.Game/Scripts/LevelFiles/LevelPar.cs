namespace ShadowShot.Game.LevelFiles;

/// <summary>The score and time (game seconds from play start) of the clear that proves a level.</summary>
public readonly record struct LevelPar(int Score, float Time);
