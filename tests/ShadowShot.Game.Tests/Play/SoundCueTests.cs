using ShadowShot.Engine.Audio;
using ShadowShot.Game.Play;
using ShadowShot.Game.SceneSetup;

namespace ShadowShot.Game.Tests.Play;

/// <summary>The synthesised cues sound finished: one per cue, short, no click at either end or within, and no two
/// alike.</summary>
public class SoundCueTests
{
    static readonly AudioClip[] Cues = SoundCues.Create();

    public static TheoryData<AudioName> Names() => [.. Enum.GetValues<AudioName>()];

    [Fact]
    public void There_is_one_cue_per_name_in_name_order()
    {
        Assert.Equal(Enum.GetNames<AudioName>(), Cues.Select(c => c.Name));
    }

    [Fact]
    public void Every_scene_gets_clips_of_its_own_over_the_same_samples()
    {
        var again = SoundCues.Create();
        Assert.All(Cues.Zip(again), pair =>
        {
            Assert.NotSame(pair.First, pair.Second);
            Assert.Same(pair.First.Samples, pair.Second.Samples);
        });
        // What one host keeps for a clip is not seen by the next.
        again[0].HostHandle = new object();
        Assert.Null(SoundCues.Create()[0].HostHandle);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_cue_is_short_loud_enough_and_starts_and_ends_at_silence_without_a_jump(AudioName name)
    {
        var cue = Cues[(int)name];
        var samples = cue.Samples;
        Assert.InRange(cue.LengthSeconds, 0.03f, 0.5f);
        Assert.InRange(samples.Max(MathF.Abs), 0.3f, 0.5f);
        // The first and last half millisecond stay near zero: no step where playback starts or stops.
        var edge = cue.SampleRate / 2000;
        Assert.All(samples.Take(edge).Concat(samples.TakeLast(edge)).Select(MathF.Abs), s => Assert.True(s < 0.05f, $"{s} at an end"));
        Assert.True(MathF.Abs(samples[0]) < 1e-3f && MathF.Abs(samples[^1]) < 1e-3f);
        // A click is a jump between neighbouring samples far beyond what the cue's own tones make.
        var jump = samples.Zip(samples.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        Assert.True(jump < 0.2f, $"a jump of {jump} between two samples");
    }

    [Fact]
    public void No_two_cues_are_alike_in_length_or_pitch()
    {
        for (var i = 0; i < Cues.Length; i++)
        {
            for (var j = i + 1; j < Cues.Length; j++)
            {
                var (a, b) = (Cues[i], Cues[j]);
                var lengths = Ratio(a.LengthSeconds, b.LengthSeconds);
                var pitches = Ratio(CrossingsPerSecond(a), CrossingsPerSecond(b));
                Assert.True(lengths > 1.25f || pitches > 1.25f, $"{a.Name} and {b.Name} are alike: lengths x{lengths:0.00}, pitch x{pitches:0.00}");
            }
        }
    }

    static float Ratio(float a, float b) => MathF.Max(a, b) / MathF.Min(a, b);

    /// <summary>How often the loud part of the cue crosses zero: twice its main pitch.</summary>
    static float CrossingsPerSecond(AudioClip cue)
    {
        var loud = 0.1f * cue.Samples.Max(MathF.Abs);
        var crossings = 0;
        var counted = 0;
        for (var i = 1; i < cue.Samples.Length; i++)
        {
            if (MathF.Abs(cue.Samples[i]) < loud && MathF.Abs(cue.Samples[i - 1]) < loud) continue;
            counted++;
            if (MathF.Sign(cue.Samples[i]) != MathF.Sign(cue.Samples[i - 1])) crossings++;
        }
        return crossings * (float)cue.SampleRate / counted;
    }
}
