namespace ShadowShot.Game.LevelFiles;

/// <summary>The clear that shows a level can be won: the text of its replay, as the automated player wrote it.</summary>
public sealed record LevelProof(string Replay);
