using System.Numerics;
using BenchmarkDotNet.Attributes;
using ShadowShot.Engine.Core;
using ShadowShot.Engine.Hosting;
using ShadowShot.Engine.Input;
using ShadowShot.Engine.Physics;
using ShadowShot.Game.Play;
using ShadowShot.Game.SceneSetup;
using ShadowShot.Game.UI;

namespace ShadowShot.Benchmarks;

/// <summary>One headless frame of the real scene: a three-piece level with gravity on, with and without the cannon firing
/// ten shells a second. One operation is one frame.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks : IDisposable
{
    HeadlessHost? host;
    int frame;

    [Params(false, true)]
    public bool Firing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost(GameScene.Build);
        host.StepFrame();
        GVar.selectedLevId = 12;
        UIMain.AGameStartAndStop?.Invoke(true);
        Physics.Gravity = new Vector3(0f, GVar.gravity, 0f);
        // A piece may reach the line meanwhile; the attempt is kept live so that every measured frame is one of play
        // (timer and hit counter running), not of a result panel.
        UIMain.AShowScore = (_, _) => { };
        GVar.gameRunning = true;
        // Warm the pools and the physics buffers before measuring.
        for (var i = 0; i < 600; i++) Step();
    }

    const int Frames = 1000;

    /// <summary>Each iteration plays inside an attempt's first ten minutes, whose timer texts are made once.</summary>
    [IterationSetup]
    public void Rewind() => host!.Scene.FindAll<UIMain>().Single().time = 0f;

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        for (var i = 0; i < Frames; i++) Step();
    }

    void Step()
    {
        if (Firing && frame++ % 6 == 0) host!.Input.PressKey(Key.Space);
        host!.StepFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        host?.Dispose();
        host = null;
        GC.SuppressFinalize(this);
    }
}
