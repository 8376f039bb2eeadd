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

    [Benchmark]
    public void FrameWithFiftyShells() => field!.Frame();

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        field?.Dispose();
        field = null;
        GC.SuppressFinalize(this);
    }
}
