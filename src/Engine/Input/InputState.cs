namespace Dustline.Engine.Input;

/// <summary>
/// The input of one frame. The host writes raw device state into it before the frame; the world
/// calls <see cref="BeginFrame"/> to turn that into this frame's presses and releases.
/// </summary>
public sealed partial class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _heldLastFrame = new();
    private readonly HashSet<Key> _raw = new();

    /// <summary>Host side: the key is physically down now.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down) _raw.Add(key);
        else _raw.Remove(key);
    }

    /// <summary>Everything held is let go (the window lost focus).</summary>
    public void ReleaseAll() => _raw.Clear();

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _held.Contains(key) && !_heldLastFrame.Contains(key);
    public bool GetKeyUp(Key key) => !_held.Contains(key) && _heldLastFrame.Contains(key);

    internal void BeginFrame()
    {
        _heldLastFrame.Clear();
        foreach (var k in _held) _heldLastFrame.Add(k);
        _held.Clear();
        foreach (var k in _raw) _held.Add(k);
    }
}

/// <summary>Keys and mouse buttons by the engine's names.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11,
    MouseLeft, MouseRight, MouseMiddle,
}
