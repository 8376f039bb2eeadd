namespace ShadowShot.Engine.Audio;

/// <summary>A short mono sound held in memory as samples from -1 to 1.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float LengthSeconds => (float)Samples.Length / SampleRate;

    /// <summary>Anything the host's audio backend keeps for this clip (its loaded sound).</summary>
    public object? HostHandle { get; set; }
}
