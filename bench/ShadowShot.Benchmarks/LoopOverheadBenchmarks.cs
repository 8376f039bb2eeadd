using BenchmarkDotNet.Attributes;
using ShadowShot.Engine.Core;

namespace ShadowShot.Benchmarks;

/// <summary>The frame loop's own cost: one frame of a scene with nothing in it, so what is measured is the loop itself
/// (its phases, the synchronization context, the main-thread queue, the app state and overlay checks). One operation is
/// one frame.</summary>
[MemoryDiagnoser]
public class LoopOverheadBenchmarks : IDisposable
{
    const int Frames = 1000;

    Scene? scene;

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene();
        for (var i = 0; i < 600; i++) scene.RunFrame(1f / 60f, default);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void EmptyFrame()
    {
        for (var i = 0; i < Frames; i++) scene!.RunFrame(1f / 60f, default);
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        scene?.Dispose();
        scene = null;
        GC.SuppressFinalize(this);
    }
}
