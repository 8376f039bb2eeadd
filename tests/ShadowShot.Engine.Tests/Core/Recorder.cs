/*
 * Writes each lifecycle callback it overrides into a list the test supplies, as "name.moment", so
 * recorders given the same list show the order of callbacks across objects.
 */
using ShadowShot.Engine.Core;

namespace ShadowShot.Engine.Tests.Core;

/// <summary>A behaviour that writes every lifecycle moment it receives into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    public List<string>? Journal { get; set; }
    public Action? OnUpdate { get; set; }

    void Note(string moment) => Journal?.Add($"{Name}.{moment}");

    protected internal override void Created() => Note("created");
    protected internal override void Enabled() => Note("enabled");
    protected internal override void Disabled() => Note("disabled");
    protected internal override void Started() => Note("started");
    protected internal override void Destroying() => Note("destroyed");

    protected internal override void Update()
    {
        // Noted before OnUpdate runs, so whatever that action triggers lands later in the journal.
        Note("update");
        OnUpdate?.Invoke();
    }
}
