using BenchmarkDotNet.Attributes;

namespace ShadowShot.Benchmarks;

/// <summary>One headless frame of the busiest level with about fifty shells in flight, pools warm. One operation is one
/// frame; the allocated column is the bytes of a steady frame.</summary>
[MemoryDiagnoser]
public class BusyFrameBenchmarks : IDisposable
{
    BusyField? field;

    [GlobalSetup]
    public void Setup()
    {
        field = new BusyField();
        field.Warm();
    }

    [IterationSetup]
    public void Rewind() => field!.RewindTimer();

    /// <summary>Frames per invocation: an iteration stays well inside an attempt's first ten minutes.</summary>
    const int Frames = 1000;

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FrameWithFiftyShells()
    {
        for (var i = 0; i < Frames; i++) field!.Frame();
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
