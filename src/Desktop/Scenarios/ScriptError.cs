namespace Dustline.Desktop.Scenarios;

/// <summary>
/// A command that cannot be carried out. <see cref="Missing"/> marks the errors that mean "there is
/// no such object right now" (an unknown object name, no live component, a reference that is unset),
/// which <c>active</c> reports as false instead of failing.
/// </summary>
internal sealed class ScriptError(string message, bool missing = false) : Exception(message)
{
    public bool Missing { get; } = missing;

    public static ScriptError NotThere(string message) => new(message, missing: true);
}
