using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ShadowShot.Desktop;

/// <summary>One clip loaded as a sound plus aliases that share its samples, so that several plays overlap.</summary>
internal sealed class ClipVoices : IDisposable
{
    readonly Sound source;
    readonly Sound[] voices;
    int next;

    public ClipVoices(Sound source, int voiceCount)
    {
        this.source = source;
        voices = new Sound[voiceCount];
        voices[0] = source;
        for (var i = 1; i < voiceCount; i++) voices[i] = LoadSoundAlias(source);
    }

    /// <summary>A voice that is not playing, or else the one started longest ago.</summary>
    public Sound Take()
    {
        for (var i = 0; i < voices.Length; i++)
        {
            var candidate = (next + i) % voices.Length;
            if (IsSoundPlaying(voices[candidate])) continue;
            next = (candidate + 1) % voices.Length;
            return voices[candidate];
        }
        var stolen = voices[next];
        next = (next + 1) % voices.Length;
        return stolen;
    }

    public void Dispose()
    {
        for (var i = 1; i < voices.Length; i++) UnloadSoundAlias(voices[i]);
        UnloadSound(source);
    }
}
