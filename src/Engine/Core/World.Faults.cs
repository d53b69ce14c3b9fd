namespace Dustline.Engine.Core;

// Every call the engine makes into game code (the frame calls, start and wake, routines, interface
// events, contact callbacks) is guarded the same way: a throw is logged with its stack, that one call
// ends, and the frame goes on, so one broken behaviour cannot skip the end-of-frame destructions,
// a scene load or the store's commit.
public sealed partial class World
{
    /// <summary>How many calls into game code have thrown in this world.</summary>
    public int FaultCount { get; private set; }

    /// <summary>The log line of the latest fault, or null.</summary>
    public string? LastFault { get; private set; }

    /// <summary>The exception of the latest fault, or null: a host ends the run on those it cannot go on from.</summary>
    public Exception? LastFaultException { get; private set; }

    private readonly Dictionary<string, int> _faultRepeats = new();

    /// <summary>Repeats of one fault between the short lines that count them.</summary>
    internal const int FaultRepeatsPerLine = 600;

    /// <summary>
    /// Logs a throw from game code: which call of what, and the exception with its stack. A call that
    /// fails the same way every frame is written out once, then counted in a short line now and then,
    /// so the log file does not fill with copies of one stack.
    /// </summary>
    public void ReportFault(Exception exception, object? source, string call)
    {
        FaultCount++;
        LastFaultException = exception;
        var what = $"error: {call} of {Describe(source)} failed: ";
        var key = what + exception.GetType().FullName + ": " + exception.Message;
        // Faults whose messages vary (an index, a name) must not grow this without end.
        if (_faultRepeats.Count >= 1000) _faultRepeats.Clear();
        _faultRepeats.TryGetValue(key, out int seen);
        _faultRepeats[key] = seen + 1;
        if (seen == 0)
        {
            LastFault = what + exception;
            Log.Info(LastFault);
            return;
        }
        LastFault = key;
        if ((seen + 1) % FaultRepeatsPerLine == 0) Log.Info($"{key} (again: {seen + 1} times in all)");
    }

    private static string Describe(object? source) => source switch
    {
        null => "the game",
        Component c when c._owner != null => $"{c.GetType().Name} on {c._owner.Name}",
        Component c => c.GetType().Name,
        _ => source.ToString() ?? source.GetType().Name,
    };
}
