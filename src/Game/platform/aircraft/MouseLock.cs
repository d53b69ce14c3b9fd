using Dustline.Engine.Input;

namespace Dustline.Game.Platform.Aircraft;

/// <summary>Captures the pointer for mouse flying and lets it go for menus.</summary>
public static class MouseLock
{
    public static void Lock(InputState input)
    {
        input.CursorLocked = true;
        input.CursorVisible = false;
    }

    public static void Unlock(InputState input)
    {
        input.CursorLocked = false;
        input.CursorVisible = true;
    }
}
