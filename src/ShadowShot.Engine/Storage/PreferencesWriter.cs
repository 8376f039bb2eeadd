namespace ShadowShot.Engine.Storage;

/// <summary>
/// One background thread that writes a store's flushes, so that the frame thread never waits for the disk. It holds
/// at most one pending snapshot: a flush that comes while another is still waiting replaces it (the newer set holds
/// every value of the older one), so a burst of saves costs one write, and writes happen in the order of the flushes.
/// </summary>
/// <remarks>Posting takes no lock that the writer holds (an exchange and a signal), so a writer thread that the system
/// has put aside can never hold up the frame thread.</remarks>
internal sealed class PreferencesWriter : IDisposable
{
    readonly Action<PreferencesSnapshot> write;
    readonly string threadName;
    readonly EventHandler onProcessExit;
    readonly AutoResetEvent wake = new(false);

    /// <summary>Guards starting and stopping the thread, and is pulsed whenever the writer runs out of work.</summary>
    readonly object gate = new();

    Thread? thread;
    PreferencesSnapshot? pending;

    /// <summary>Set by the writer before it takes a snapshot and cleared once it found nothing more, so that a waiter
    /// never sees "no snapshot pending, none being written" while one is between the two.</summary>
    volatile bool writing;

    volatile bool stopping;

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
        if (stopping) return false;
        Interlocked.Exchange(ref pending, snapshot);
        if (Volatile.Read(ref thread) is null && !Start())
        {
            // Stopped meanwhile, before any thread ran: the caller writes it.
            Interlocked.CompareExchange(ref pending, null, snapshot);
            return false;
        }
        wake.Set();
        return true;
    }

    /// <summary>Blocks until every queued snapshot is on disk (or its write has failed). False on timeout.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (Busy)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return !Busy;
            }
            return true;
        }
    }

    bool Busy => writing || Volatile.Read(ref pending) is not null;

    /// <summary>Starts the thread unless it runs already; false when the writer was stopped first.</summary>
    bool Start()
    {
        lock (gate)
        {
            if (thread is not null) return true;
            if (stopping) return false;
            var started = new Thread(Run) { IsBackground = true, Name = threadName };
            started.Start();
            Volatile.Write(ref thread, started);
            AppDomain.CurrentDomain.ProcessExit += onProcessExit;
            return true;
        }
    }

    void Run()
    {
        while (true)
        {
            wake.WaitOne();
            while (true)
            {
                writing = true;
                var next = Interlocked.Exchange(ref pending, null);
                if (next is null) break;
                write(next);
            }
            lock (gate)
            {
                writing = false;
                Monitor.PulseAll(gate);
            }
            // A snapshot posted between the last exchange and here has signalled the event: the next wait returns.
            if (stopping && Volatile.Read(ref pending) is null) return;
        }
    }

    /// <summary>Writes what is queued, then stops the thread. Later posts are refused; call it after the last flush
    /// (flushing on another thread while it runs is not supported).</summary>
    public void Dispose()
    {
        Thread? running;
        lock (gate)
        {
            stopping = true;
            running = thread;
        }
        wake.Set();
        if (running is not null)
        {
            running.Join();
            AppDomain.CurrentDomain.ProcessExit -= onProcessExit;
        }
        wake.Dispose();
    }
}
