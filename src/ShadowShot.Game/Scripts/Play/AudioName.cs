namespace ShadowShot.Game.Play;

/// <summary>The five sound cues, indexing <see cref="AudioManager.audioClips"/>.</summary>
public enum AudioName
{
    ButtonClick = 0,
    LevelSelect = 1,
    Hit = 2,
    NewScore = 3,
    Coincide = 4,
}
