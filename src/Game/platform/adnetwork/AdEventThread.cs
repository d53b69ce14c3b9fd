namespace Dustline.Game.Platform.AdNetwork;

/// <summary>
/// The advertising network's own callback thread: events are queued here and their handlers run on
/// this thread, never on the game's main thread, as a real client library would deliver them. Handlers
/// that change game state must hand that work back to the main thread themselves.
/// </summary>
internal sealed class AdEventThread : IDisposable
{
    private readonly Queue<Action> _queue = new();
    private readonly object _gate = new();
    private readonly Thread _thread;
    private readonly Action<string> _log;
    private bool _running;
    private bool _stopping;

    public AdEventThread(Action<string> log)
    {
        _log = log;
        _thread = new Thread(Loop) { IsBackground = true, Name = "advert network events" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public bool IsCurrent => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    public void Post(Action handler)
    {
        lock (_gate)
        {
            if (_stopping) return;
            _queue.Enqueue(handler);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Blocks until every queued event has been handled (or the timeout passes). Tools and tests use
    /// it to make a run repeatable; the game itself never waits for the network.
    /// </summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        // Called from a handler it would wait for itself.
        if (IsCurrent)
        {
            lock (_gate) return _queue.Count == 0;
        }
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_queue.Count > 0 || _running)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _queue.Count == 0 && !_running;
            }
            return true;
        }
    }

    private void Loop()
    {
        while (true)
        {
            Action handler;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_queue.Count == 0) return;
                handler = _queue.Dequeue();
                _running = true;
            }
            try
            {
                handler();
            }
            catch (Exception e)
            {
                // A faulty handler must not take the network's thread (and every later event) with it.
                _log($"advert event handler failed: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                lock (_gate)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                }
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
        if (!IsCurrent) _thread.Join(TimeSpan.FromSeconds(2));
    }
}
