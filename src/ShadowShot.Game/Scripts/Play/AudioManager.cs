using ShadowShot.Engine.Audio;
using ShadowShot.Engine.Core;

namespace ShadowShot.Game.Play;

/// <summary>Plays the sound cues, fire-and-forget, at the camera.</summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? instance;

    public Transform? mCamera;
    public AudioClip[] audioClips = [];

    protected override void Created() => instance = this;

    public void PlaySound(AudioName cue) =>
        Sound.PlayClipAtPoint(audioClips[(int)cue], mCamera!.Position, 1f);
}
