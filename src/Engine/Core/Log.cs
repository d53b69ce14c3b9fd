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
                catch (IOException) { /* a full disk must not stop the game */ }
            }
        }
    }

    /// <summary>Opens (appending) a log file and attaches it; failures are reported on the log itself.</summary>
    public IDisposable? AttachFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                AutoFlush = true,
            };
            void Sink(string line) => writer.WriteLine(line);
            AddSink(Sink);
            return new FileSink(this, Sink, writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Info($"log file {path} cannot be opened: {e.Message}");
            return null;
        }
    }

    private sealed class FileSink(Log log, Action<string> sink, StreamWriter writer) : IDisposable
    {
        public void Dispose()
        {
            log.RemoveSink(sink);
            writer.Dispose();
        }
    }
}
