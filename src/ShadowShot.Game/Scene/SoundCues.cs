using ShadowShot.Engine.Audio;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.SceneSetup;

/// <summary>
/// The five cues, synthesised at start-up in <see cref="AudioName"/> order: short, each of its own kind (a tick, a
/// two-note blip, a low thump, a rising fanfare, a bell), every note shaped by a soft attack and a fade to exactly
/// zero so that nothing clicks where a note starts or ends.
/// </summary>
/// <remarks>The samples are synthesised once per process and shared by the clips of every scene (a scene is built
/// for every replay the automated player or the score server checks); nothing writes to a clip's samples. Each scene
/// gets clips of its own, so what a host keeps for a clip stays with that host.</remarks>
public static class SoundCues
{
    public const int Rate = 44100;

    /// <summary>Attack and release of every note: a raised-cosine ramp this long.</summary>
    const float RampSeconds = 0.004f;

    static readonly Lazy<AudioClip[]> Synthesised = new(Synthesise);

    /// <summary>Synthesises the samples on a worker, so that a host with time to spare (a window opening) has them
    /// ready when its scene is built.</summary>
    public static void SynthesiseAhead() => Task.Run(() => Synthesised.Value);

    /// <summary>The five cues as new clips over the shared samples.</summary>
    public static AudioClip[] Create() =>
        Array.ConvertAll(Synthesised.Value, c => new AudioClip(c.Name, c.Samples, c.SampleRate));

    static AudioClip[] Synthesise() =>
    [
        Clip(nameof(AudioName.ButtonClick), 0.045f, (t, _) =>
            Decay(t, 70f) * (0.7f * Sine(1500f, t) + 0.3f * Sine(2250f, t))),
        Clip(nameof(AudioName.LevelSelect), 0.11f, (t, _) =>
            Note(t, 0f, 0.05f, 45f, u => Triangle(740f, u)) + Note(t, 0.055f, 0.055f, 40f, u => Triangle(988f, u))),
        Clip(nameof(AudioName.Hit), 0.09f, Thump),
        Clip(nameof(AudioName.NewScore), 0.5f, (t, _) =>
            Note(t, 0f, 0.08f, 12f, u => Sine(523.25f, u)) +
            Note(t, 0.08f, 0.08f, 12f, u => Sine(659.25f, u)) +
            Note(t, 0.16f, 0.08f, 12f, u => Sine(783.99f, u)) +
            Note(t, 0.24f, 0.26f, 9f, u => 0.8f * Sine(1046.5f, u) + 0.2f * Sine(2093f, u))),
        Clip(nameof(AudioName.Coincide), 0.38f, (t, _) =>
            Decay(t, 11f) * (0.6f * Sine(1174.66f, t) + 0.25f * Sine(1174.66f * 2.76f, t) + 0.15f * Sine(587.33f, t))),
    ];

    /// <summary>A clip of <paramref name="seconds"/> whose samples are <paramref name="wave"/>(time, random), at a
    /// peak of 0.4, faded in and out.</summary>
    static AudioClip Clip(string name, float seconds, Func<float, Random, float> wave)
    {
        var random = new Random(name.Length * 7919);
        var samples = new float[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Rate;
            samples[i] = wave(t, random) * Ramp(t, seconds);
        }
        var peak = samples.Max(MathF.Abs);
        if (peak > 0f)
            for (var i = 0; i < samples.Length; i++) samples[i] *= 0.4f / peak;
        return new AudioClip(name, samples, Rate);
    }

    /// <summary>A note from <paramref name="start"/> for <paramref name="length"/> seconds with its own decay and
    /// ramps; zero outside it.</summary>
    static float Note(float t, float start, float length, float decay, Func<float, float> wave)
    {
        var u = t - start;
        if (u < 0f || u >= length) return 0f;
        return Decay(u, decay) * Ramp(u, length) * wave(u);
    }

    /// <summary>A low knock: a sine falling from 200 to 70 Hz (its phase integrated, so the sweep stays smooth)
    /// with a short burst of noise on top.</summary>
    static float Thump(float t, Random random)
    {
        const float from = 200f, to = 70f, sweep = 25f;
        // Frequency from + (to - from)(1 - e^(-sweep t)); its integral gives the phase.
        var phase = 2f * MathF.PI * (to * t + (from - to) * (1f - MathF.Exp(-sweep * t)) / sweep);
        var noise = (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-t * 120f);
        return Decay(t, 38f) * (MathF.Sin(phase) + 0.35f * noise);
    }

    static float Ramp(float t, float length)
    {
        var edge = MathF.Min(t, length - t - 1f / Rate);
        if (edge <= 0f) return 0f;
        if (edge >= RampSeconds) return 1f;
        return 0.5f - 0.5f * MathF.Cos(MathF.PI * edge / RampSeconds);
    }

    static float Decay(float t, float rate) => MathF.Exp(-t * rate);

    static float Sine(float hz, float t) => MathF.Sin(2f * MathF.PI * hz * t);

    static float Triangle(float hz, float t)
    {
        var phase = hz * t - MathF.Floor(hz * t);
        return 4f * MathF.Abs(phase - 0.5f) - 1f;
    }
}
