using Dustline.Engine.Input;

namespace Dustline.Desktop.Input;

/// <summary>Reads Raylib's keyboard, mouse, touch and gamepad into the world's input state, once per frame.</summary>
public sealed class RaylibInput
{
    public void Poll(InputState input) { }
}
