using BenchmarkDotNet.Attributes;

namespace ShadowShot.Benchmarks;

/// <summary>One physics step alone (no game update, timing or effects) of the busiest level with about fifty shells in
/// flight; one operation is one step. Every iteration measures the same <see cref="Steps"/> steps of the same field:
/// a fresh field played through the same warm-up frames, which the headless host plays the same way every time, so
/// iterations differ only by what the machine does, not by a field that keeps changing under the benchmark.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks : IDisposable
{
    const int Steps = 20;
    BusyField? field;

    [IterationSetup]
    public void FreshField()
    {
        field?.Dispose();
        field = new BusyField();
        field.Warm();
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
