namespace Dustline.Engine.Core;

public sealed partial class World
{
    /// <summary>
    /// Asked when the player closes the window. A scene that asks first (an exit panel) sets it and
    /// returns false, calls <see cref="Quit"/> itself once the player confirms, and clears it when its
    /// object goes. Unset, closing the window quits.
    /// </summary>
    public Func<bool>? CloseRequestHandler { get; set; }

    /// <summary>The host's call when the player closes the window; the host runs on until <see cref="QuitRequested"/>.</summary>
    public void RequestClose()
    {
        if (CloseRequestHandler?.Invoke() == false) return;
        Quit();
    }
}
