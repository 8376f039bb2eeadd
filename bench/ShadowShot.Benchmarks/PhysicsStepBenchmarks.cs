using BenchmarkDotNet.Attributes;

namespace ShadowShot.Benchmarks;

/// <summary>One physics step alone (no game update, timing or effects) of the busiest level with about fifty shells in
/// flight. Each iteration first refills the air with whole frames, then takes <see cref="Steps"/> steps; one operation
/// is one step.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks : IDisposable
{
    const int Steps = 20;
    BusyField? field;

    [GlobalSetup]
    public void Setup()
    {
        field = new BusyField();
        field.Warm();
    }

    [IterationSetup]
    public void Refill()
    {
        for (var i = 0; i < 200 && field!.Shells.ActiveCount < BusyField.InFlight; i++) field.Frame();
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void PhysicsStep()
    {
        var physics = field!.Host.Scene.Physics;
        var dt = field.Host.Scene.Clock.FixedDeltaTime;
        for (var i = 0; i < Steps; i++) physics.Step(dt);
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        field?.Dispose();
        field = null;
        GC.SuppressFinalize(this);
    }
}
