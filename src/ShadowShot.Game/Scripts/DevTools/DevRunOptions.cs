using ShadowShot.Engine.Hosting;

namespace ShadowShot.Game.DevTools;

/// <summary>The developer features a run of the game was asked for on its command line.</summary>
public sealed record DevRunOptions
{
    /// <summary>The level to go straight into after the first frame, or null for the normal start.</summary>
    public int? Level { get; init; }

    /// <summary>Where to write the run's input as a replay at exit, or null.</summary>
    public string? RecordPath { get; init; }

    /// <summary>A replay to play instead of the live input, or null.</summary>
    public InputRecording? Replay { get; init; }

    /// <summary>Print the statistics line at exit.</summary>
    public bool PrintStats { get; init; }

    /// <summary>Where to print a line for every cue played (see <see cref="DevTools.CueLog"/>), or null.</summary>
    public TextWriter? CueLog { get; init; }
    /// <summary>The developer tools are on: F12 opens the developer panel.</summary>
    public bool DevPanel { get; init; }

    /// <summary>A developer command to run after the first frame, or null.</summary>
    public DevCommand? Command { get; init; }
}
