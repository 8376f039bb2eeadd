namespace ShadowShot.Engine.Core;

/// <summary>
/// The scene's frame as an ordered list of systems, by phase (<see cref="FramePhase"/>), and in the order they were
/// added within a phase. A service that needs a slot in the frame (a pump, a watcher) adds a system to its phase
/// instead of editing the loop. Add and remove systems between frames, on the frame thread.
/// </summary>
public sealed class FrameSystems
{
    readonly List<FrameSystem> systems = [];
    bool running;

    internal FrameSystems()
    {
    }

    /// <summary>Every system in the order the frame runs them.</summary>
    public IReadOnlyList<FrameSystem> Items => systems;

    /// <summary>Adds <paramref name="run"/> at the end of <paramref name="phase"/>.</summary>
    public FrameSystem Add(FramePhase phase, string name, Action run)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(run);
        if (!Enum.IsDefined(phase)) throw new ArgumentOutOfRangeException(nameof(phase));
        ThrowIfRunning();
        var system = new FrameSystem(phase, name, run);
        var at = systems.FindLastIndex(s => s.Phase <= phase) + 1;
        systems.Insert(at, system);
        return system;
    }

    public bool Remove(FrameSystem system)
    {
        ThrowIfRunning();
        return systems.Remove(system);
    }

    internal void Run()
    {
        running = true;
        try
        {
            for (var i = 0; i < systems.Count; i++) systems[i].Run();
        }
        finally
        {
            running = false;
        }
    }

    void ThrowIfRunning()
    {
        if (running) throw new InvalidOperationException("Frame systems are added and removed between frames, not while one runs.");
    }
}
