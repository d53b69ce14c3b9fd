using Dustline.Engine.UI;

namespace Dustline.Engine.Core;

public sealed partial class World
{
    private EventSystem? _eventSystem;
    private Gui? _gui;

    /// <summary>The retained interface: canvases, pointer routing, selection, hit tests.</summary>
    public EventSystem EventSystem => _eventSystem ??= AddSystem(new EventSystem(this));

    /// <summary>The immediate-mode interface that behaviours draw with in <c>OnGUI</c>.</summary>
    public Gui Gui => _gui ??= AddSystem(new Gui(this));
}
