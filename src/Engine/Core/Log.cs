namespace Dustline.Engine.Core;

/// <summary>
/// The developer log: plain lines, fanned out to whatever sinks the host attached (a file beside the
/// settings store, standard output when headless, standard error for the scenario runner).
/// Lines written before any sink exists are kept so that nothing said during start-up is lost.
/// </summary>
public sealed class Log
{
    private readonly List<Action<string>> _sinks = new();
    private readonly List<string> _early = new();
    private readonly object _gate = new();

    /// <summary>Every line written, newest last, capped so a long session cannot grow without bound.</summary>
    public IReadOnlyList<string> Recent => _recent;
    private readonly List<string> _recent = new();
    private const int RecentCap = 512;

    public void AddSink(Action<string> sink)
    {
        lock (_gate)
        {
            _sinks.Add(sink);
            foreach (var line in _early) sink(line);
        }
    }

    public void RemoveSink(Action<string> sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    /// <summary>Writes one line. Safe from any thread: the ad network's callbacks log from their own.</summary>
    public void Info(string line)
    {
        lock (_gate)
        {
            if (_recent.Count == RecentCap) _recent.RemoveAt(0);
            _recent.Add(line);
            if (_sinks.Count == 0)
            {
                if (_early.Count < RecentCap) _early.Add(line);
                return;
            }
            foreach (var sink in _sinks)
            {
                try { sink(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // A full disk or a closed terminal must not stop the game.
                }
            }
        }
    }

    /// <summary>
    /// Opens (appending) a log file and attaches it. The file is best-effort: a folder that cannot be
    /// written, a full disk or a file that cannot be closed costs the file its lines, never the game
    /// its run, and the first failure is said once on the other sinks.
    /// </summary>
    public IDisposable? AttachFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) DataFolder.Create(dir);
            // Unbuffered: a line the disk refused is gone, not kept to be written again at close,
            // where a second refusal would throw out of the game's shutdown.
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            var sink = new FileSink(this, path, stream);
            AddSink(sink.Sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Info($"log file {path} cannot be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>Says a line on every sink but <paramref name="except"/> (the one that just failed).</summary>
    private void InfoExcept(Action<string> except, string line)
    {
        foreach (var sink in _sinks)
        {
            if (sink == except) continue;
            try { sink(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
        }
    }

    private sealed class FileSink : IDisposable
    {
        private readonly Log _log;
        private readonly string _path;
        private readonly FileStream _stream;
        private readonly Action<string> _write;
        private bool _failed;

        public FileSink(Log log, string path, FileStream stream)
        {
            _log = log;
            _path = path;
            _stream = stream;
            _write = Write;
        }

        public Action<string> Sink => _write;

        // Called with the log's lock held.
        public void Write(string line)
        {
            try
            {
                _stream.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
                if (_failed)
                {
                    _failed = false;
                    _log.InfoExcept(_write, $"log file {_path} is written again");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                if (_failed) return;
                _failed = true;
                _log.InfoExcept(_write, $"log file {_path} cannot be written ({e.Message}); its lines are lost until it can");
            }
        }

        public void Dispose()
        {
            _log.RemoveSink(_write);
            try
            {
                _stream.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing is buffered, so nothing is lost by a close that fails.
            }
        }
    }
}
