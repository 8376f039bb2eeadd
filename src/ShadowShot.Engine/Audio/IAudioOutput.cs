using System.Numerics;

namespace ShadowShot.Engine.Audio;

/// <summary>Where sounds go: the host's audio device, or nowhere.</summary>
public interface IAudioOutput
{
    /// <summary>Starts <paramref name="clip"/> once and returns; sounds overlap freely.</summary>
    void Play(AudioClip clip, Vector3 position, float volume);
}
