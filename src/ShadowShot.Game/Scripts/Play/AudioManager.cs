using ShadowShot.Engine.Audio;
using ShadowShot.Engine.Core;

namespace ShadowShot.Game.Play;

/// <summary>Plays the sound cues, fire-and-forget, at the camera.</summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? instance;

    public Transform? mCamera;
    public AudioClip[] audioClips = [];

    /// <summary>While true no cue is played (the player's mute switch).</summary>
    public bool muted;

    protected override void Created() => instance = this;

    public void PlaySound(AudioName cue)
    {
        if (muted) return;
        Sound.PlayClipAtPoint(audioClips[(int)cue], mCamera!.Position, 1f);
    }
}
