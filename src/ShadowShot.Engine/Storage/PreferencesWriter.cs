namespace ShadowShot.Engine.Storage;

/// <summary>
/// One background thread that writes a store's flushes, so that the frame thread never waits for the disk. It holds
/// at most one pending snapshot: a flush that comes while another is still waiting replaces it (the newer set holds
/// every value of the older one), so a burst of saves costs one write, and writes happen in the order of the flushes.
/// </summary>
internal sealed class PreferencesWriter : IDisposable
{
    readonly object gate = new();
    readonly Action<PreferencesSnapshot> write;
    readonly string threadName;
    readonly EventHandler onProcessExit;
    Thread? thread;
    PreferencesSnapshot? pending;
    bool writing;
    bool stopping;

    public PreferencesWriter(Action<PreferencesSnapshot> write, string threadName)
    {
        this.write = write;
        this.threadName = threadName;
        // A host that forgets to wait still gets its last save written when the process ends normally.
        onProcessExit = (_, _) => WaitForWrites(TimeSpan.FromSeconds(5));
    }

    /// <summary>Queues <paramref name="snapshot"/>, replacing a snapshot that has not started writing. False once
    /// the writer has been stopped (the caller then writes itself).</summary>
    public bool Post(PreferencesSnapshot snapshot)
    {
        lock (gate)
        {
            if (stopping) return false;
            pending = snapshot;
            if (thread is null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = threadName };
                thread.Start();
                AppDomain.CurrentDomain.ProcessExit += onProcessExit;
            }
            Monitor.PulseAll(gate);
            return true;
        }
    }

    /// <summary>Blocks until every queued snapshot is on disk (or its write has failed). False on timeout.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (pending is not null || writing)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return pending is null && !writing;
            }
            return true;
        }
    }

    void Run()
    {
        while (true)
        {
            PreferencesSnapshot next;
            lock (gate)
            {
                while (pending is null && !stopping) Monitor.Wait(gate);
                if (pending is null) return;
                next = pending;
                pending = null;
                writing = true;
            }
            try
            {
                write(next);
            }
            finally
            {
                lock (gate)
                {
                    writing = false;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    /// <summary>Writes what is queued, then stops the thread. Later posts are refused.</summary>
    public void Dispose()
    {
        Thread? running;
        lock (gate)
        {
            stopping = true;
            running = thread;
            Monitor.PulseAll(gate);
        }
        if (running is null) return;
        running.Join();
        AppDomain.CurrentDomain.ProcessExit -= onProcessExit;
    }
}
