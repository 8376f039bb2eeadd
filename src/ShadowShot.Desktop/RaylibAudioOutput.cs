using System.Numerics;
using Raylib_cs;
using ShadowShot.Engine.Audio;
using ShadowShot.Engine.Core;
using static Raylib_cs.Raylib;

namespace ShadowShot.Desktop;

/// <summary>
/// Plays clips on the default audio device, fire and forget. A clip becomes a 16-bit mono sound on its first play
/// (kept in <see cref="AudioClip.HostHandle"/>) with a few aliases, so the same cue can sound several times at
/// once. Without a device it says so once and plays nothing.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    const int VoicesPerClip = 4;
    readonly List<AudioClip> loaded = [];

    public RaylibAudioOutput()
    {
        // Without a device the sound library and Raylib each say so in their own words; the game's line below is
        // the one that counts. Raylib's level goes back to the host's warnings once the device is settled.
        SystemSoundMessages.Quiet();
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        IsReady = IsAudioDeviceReady();
        if (!IsReady) Log.Warning("No audio device: the game runs silent.");
    }

    public bool IsReady { get; }

    public void Play(AudioClip clip, Vector3 position, float volume)
    {
        if (!IsReady || clip.Samples.Length == 0 || clip.SampleRate <= 0) return;
        if (clip.HostHandle is not ClipVoices voices)
        {
            voices = Load(clip);
            clip.HostHandle = voices;
        }
        var sound = voices.Take();
        SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        PlaySound(sound);
    }

    unsafe ClipVoices Load(AudioClip clip)
    {
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        Raylib_cs.Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // Raylib copies the samples into the sound's own buffer.
            sound = LoadSoundFromWave(wave);
        }
        loaded.Add(clip);
        return new ClipVoices(sound, VoicesPerClip);
    }

    public void Dispose()
    {
        foreach (var clip in loaded)
        {
            (clip.HostHandle as ClipVoices)?.Dispose();
            clip.HostHandle = null;
        }
        loaded.Clear();
        if (IsReady) CloseAudioDevice();
    }
}
