using System.Globalization;
using ShadowShot.Engine.Audio;

namespace ShadowShot.Game.DevTools;

/// <summary>Prints every cue as it is played, "cue: NAME at MS" with the wall-clock moment in Unix milliseconds, so
/// that a test recording the sound device can look for each cue where it should be.</summary>
public sealed class CueLog : IDisposable
{
    readonly SoundPlayer sound;
    readonly TextWriter output;

    public CueLog(SoundPlayer sound, TextWriter output)
    {
        this.sound = sound ?? throw new ArgumentNullException(nameof(sound));
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        sound.Played += Print;
    }

    void Print(AudioClip clip)
    {
        var ms = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cue: {clip.Name} at {ms:0.0}"));
    }

    public void Dispose() => sound.Played -= Print;
}
