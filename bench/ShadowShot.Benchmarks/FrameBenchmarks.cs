using BenchmarkDotNet.Attributes;
using ShadowShot.Engine.Input;

namespace ShadowShot.Benchmarks;

/// <summary>One headless frame of the real scene: a three-piece level with gravity on, with and without the cannon firing
/// ten shells a second. One operation is one frame.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks : IDisposable
{
    const int Frames = 1000;

    BusyField? field;
    int frame;

    [Params(false, true)]
    public bool Firing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        field = new BusyField(level: 12);
        // Warm the pools and the physics buffers before measuring.
        for (var i = 0; i < 600; i++) Step();
    }

    [IterationSetup]
    public void Rewind() => field!.RewindTimer();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        for (var i = 0; i < Frames; i++) Step();
    }

    void Step()
    {
        if (Firing && frame++ % 6 == 0) field!.Host.Input.PressKey(Key.Space);
        field!.Host.StepFrame();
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
