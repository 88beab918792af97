namespace Dalga.Packages.AdNetwork;

/// <summary>
/// The network's own thread: every ad event is raised here, in the order the network produced it.
/// The main thread can wait until everything handed over so far has been raised, which keeps frame-counted
/// runs repeatable while the events still really arrive off the main thread.
/// </summary>
internal sealed class AdEventThread : IDisposable
{
    readonly object _gate = new();
    readonly Queue<Action> _jobs = new();
    readonly Thread _thread;
    readonly Action<Exception> _onError;
    long _queued, _done;
    bool _stopping;

    public AdEventThread(Action<Exception> onError)
    {
        _onError = onError;
        _thread = new Thread(Run) { IsBackground = true, Name = "Ad network events" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Enqueue(Action job)
    {
        lock (_gate)
        {
            if (_stopping) return;
            _jobs.Enqueue(job);
            _queued++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every job queued before this call has run; false when <paramref name="timeoutMs"/> passed first.</summary>
    public bool WaitIdle(int timeoutMs)
    {
        lock (_gate)
        {
            long target = _queued;
            if (_done >= target) return true;
            long deadline = Environment.TickCount64 + timeoutMs;
            while (_done < target)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)left);
            }
            return true;
        }
    }

    void Run()
    {
        while (true)
        {
            Action job;
            lock (_gate)
            {
                while (_jobs.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_jobs.Count == 0) return;
                job = _jobs.Dequeue();
            }
            try { job(); }
            catch (Exception e) { _onError(e); }
            lock (_gate)
            {
                _done++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(2));
    }
}
