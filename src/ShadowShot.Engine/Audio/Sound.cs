using System.Numerics;

namespace ShadowShot.Engine.Audio;

/// <summary>Fire-and-forget sound playback through the host's output.</summary>
public static class Sound
{
    /// <summary>The host's output; silent until a host sets one.</summary>
    public static IAudioOutput Output { get; set; } = new SilentAudioOutput();

    /// <summary>Clips played since start-up, for tests and diagnostics.</summary>
    public static long PlayCount { get; private set; }

    public static event Action<AudioClip>? Played;

    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        PlayCount++;
        Played?.Invoke(clip);
        Output.Play(clip, position, volume);
    }
}
