namespace ShadowShot.Engine.Core;

/// <summary>One step of the frame: a name, the phase it belongs to, and what it runs (made once, so a frame allocates
/// nothing to call it).</summary>
public sealed class FrameSystem
{
    internal FrameSystem(FramePhase phase, string name, Action run)
    {
        Phase = phase;
        Name = name;
        Run = run;
    }

    public FramePhase Phase { get; }
    public string Name { get; }
    internal Action Run { get; }

    public override string ToString() => $"{Phase}: {Name}";
}
