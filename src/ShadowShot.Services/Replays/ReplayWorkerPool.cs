using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;

namespace ShadowShot.Services.Replays;

/// <summary>A fixed number of replay worker processes, each playing one replay at a time, so that as many replays play
/// at once (the judge never asks for more than it has threads).</summary>
public sealed class ReplayWorkerPool : IDisposable
{
    readonly Stack<ReplayWorkerProcess> idle = new();
    readonly List<ReplayWorkerProcess> all = [];

    public ReplayWorkerPool(string serverDll, int size, TimeSpan timeout)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        for (var i = 0; i < size; i++)
        {
            var worker = new ReplayWorkerProcess(serverDll, timeout);
            all.Add(worker);
            idle.Push(worker);
        }
    }

    public int Size => all.Count;

    /// <inheritdoc cref="ReplayWorkerProcess.Play"/>
    public ReplayResult Play(InputRecording recording)
    {
        ReplayWorkerProcess worker;
        lock (idle)
        {
            if (!idle.TryPop(out worker!)) throw new InvalidOperationException($"more replays at once than the pool's {Size} workers");
        }
        try
        {
            return worker.Play(recording);
        }
        finally
        {
            lock (idle) idle.Push(worker);
        }
    }

    public void Dispose()
    {
        foreach (var worker in all) worker.Dispose();
    }
}
