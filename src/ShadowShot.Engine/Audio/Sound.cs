using System.Numerics;
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Audio;

/// <summary>Fire-and-forget sound playback through the current scene's host (its <see cref="SoundPlayer"/>).</summary>
public static class Sound
{
    static SoundPlayer Player => Scene.RequireCurrent().Services.Sound;

    /// <summary>The output of the current scene's host.</summary>
    public static IAudioOutput Output
    {
        get => Player.Output;
        set => Player.Output = value;
    }

    /// <summary>Clips the current scene's host has played, for tests and diagnostics.</summary>
    public static long PlayCount => Player.PlayCount;

    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f) => Player.Play(clip, position, volume);
}
