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

    /// <summary>Logs a throw from game code: which call of what, and the exception with its stack.</summary>
    public void ReportFault(Exception exception, object? source, string call)
    {
        FaultCount++;
        var line = $"error: {call} of {Describe(source)} failed: {exception}";
        LastFault = line;
        LastFaultException = exception;
        Log.Info(line);
    }

    private static string Describe(object? source) => source switch
    {
        null => "the game",
        Component c when c._owner != null => $"{c.GetType().Name} on {c._owner.Name}",
        Component c => c.GetType().Name,
        _ => source.ToString() ?? source.GetType().Name,
    };
}
