using ShadowShot.Engine.Hosting;
using ShadowShot.Game.DevTools;

namespace ShadowShot.Services.Replays;

/// <summary>A fixed number of replay worker processes, each playing one replay at a time, so that as many replays play
/// at once (the judge never asks for more than it has threads; a replay asked for while a worker warms up waits for
/// it).</summary>
public sealed class ReplayWorkerPool : IDisposable
{
    readonly Stack<ReplayWorkerProcess> idle = new();
    readonly List<ReplayWorkerProcess> all = [];
    readonly SemaphoreSlim free;

    public ReplayWorkerPool(string serverDll, int size, TimeSpan timeout)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        for (var i = 0; i < size; i++)
        {
            var worker = new ReplayWorkerProcess(serverDll, timeout);
            all.Add(worker);
            idle.Push(worker);
        }
        free = new SemaphoreSlim(size);
    }

    public int Size => all.Count;

    /// <summary>Starts every worker and plays <see cref="ReplayWorker.WarmUp"/> on it, all at once on threads of their
    /// own; gives how long each took, or why it could not. A fresh worker's first replay otherwise compiles the game's
    /// code on a player's time.</summary>
    public Task<IReadOnlyList<string>> WarmUp()
    {
        var warming = all.Select(_ => Task.Factory.StartNew(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                Play(ReplayWorker.WarmUp);
                return $"{clock.ElapsedMilliseconds} ms";
            }
            catch (ReplayWorkerException e)
            {
                return e.Message;
            }
        }, TaskCreationOptions.LongRunning)).ToArray();
        return Task.WhenAll(warming).ContinueWith(IReadOnlyList<string> (t) => t.Result, TaskScheduler.Default);
    }

    /// <inheritdoc cref="ReplayWorkerProcess.Play"/>
    public ReplayResult Play(InputRecording recording)
    {
        free.Wait();
        ReplayWorkerProcess worker;
        lock (idle) worker = idle.Pop();
        try
        {
            return worker.Play(recording);
        }
        finally
        {
            lock (idle) idle.Push(worker);
            free.Release();
        }
    }

    public void Dispose()
    {
        foreach (var worker in all) worker.Dispose();
        free.Dispose();
    }
}
