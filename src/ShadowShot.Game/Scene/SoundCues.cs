using ShadowShot.Engine.Audio;
using ShadowShot.Game.Play;

namespace ShadowShot.Game.SceneSetup;

/// <summary>The five cues, synthesised at start-up: short enveloped tones and noise, in <see cref="AudioName"/> order.</summary>
public static class SoundCues
{
    const int Rate = 44100;

    public static AudioClip[] Create() =>
    [
        Tone(nameof(AudioName.ButtonClick), [(880f, 0.05f)], noise: 0.15f),
        Tone(nameof(AudioName.LevelSelect), [(660f, 0.06f), (990f, 0.06f)]),
        Thump(nameof(AudioName.Hit)),
        Tone(nameof(AudioName.NewScore), [(523f, 0.09f), (659f, 0.09f), (784f, 0.09f), (1047f, 0.22f)]),
        Tone(nameof(AudioName.Coincide), [(784f, 0.08f), (1175f, 0.3f)], bell: true),
    ];

    static AudioClip Tone(string name, (float Hz, float Seconds)[] notes, float noise = 0f, bool bell = false)
    {
        var samples = new List<float>();
        var random = new Random(name.Length);
        foreach (var (hz, seconds) in notes)
        {
            var count = (int)(seconds * Rate);
            for (var i = 0; i < count; i++)
            {
                var t = (float)i / Rate;
                var envelope = MathF.Min(1f, t * 400f) * MathF.Exp(-t * (bell ? 9f : 22f));
                var wave = MathF.Sin(2f * MathF.PI * hz * t) + (bell ? 0.3f * MathF.Sin(4f * MathF.PI * hz * t) : 0f);
                var hiss = noise * (float)(random.NextDouble() * 2 - 1);
                samples.Add(0.35f * envelope * (wave + hiss));
            }
        }
        return new AudioClip(name, [.. samples], Rate);
    }

    static AudioClip Thump(string name)
    {
        var random = new Random(7);
        var count = (int)(0.12f * Rate);
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / Rate;
            var hz = 180f - 900f * t;
            samples[i] = 0.5f * MathF.Exp(-t * 30f) * (MathF.Sin(2f * MathF.PI * hz * t) + 0.4f * (float)(random.NextDouble() * 2 - 1));
        }
        return new AudioClip(name, samples, Rate);
    }
}
