/*
 * Discards every sound, so callers need no check for a missing device.
 */
using System.Numerics;

namespace ShadowShot.Engine.Audio;

public sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(AudioClip clip, Vector3 position, float volume) { }
}
