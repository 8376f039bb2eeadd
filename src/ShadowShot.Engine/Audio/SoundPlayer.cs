using System.Numerics;

namespace ShadowShot.Engine.Audio;

/// <summary>One host's fire-and-forget sound playback: the output it plays through and what it has played.</summary>
public sealed class SoundPlayer
{
    IAudioOutput output = new SilentAudioOutput();

    /// <summary>The host's output; silent until the host sets one.</summary>
    public IAudioOutput Output
    {
        get => output;
        set => output = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Clips played so far, for tests and diagnostics.</summary>
    public long PlayCount { get; private set; }

    /// <summary>Raised on the frame thread for every clip played.</summary>
    public event Action<AudioClip>? Played;

    public void Play(AudioClip clip, Vector3 position, float volume = 1f)
    {
        PlayCount++;
        Played?.Invoke(clip);
        output.Play(clip, position, volume);
    }
}
