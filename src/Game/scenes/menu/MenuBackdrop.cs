using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Scenes;

/// <summary>
/// The menu's yard is a backdrop behind the panels: drawn at a reduced resolution, which it does not
/// show, except while the loadout stand is up, where the weapon on show is looked at closely.
/// </summary>
public sealed class MenuBackdrop : Behaviour
{
    /// <summary>The share of the window's resolution the yard is drawn at.</summary>
    public const float BackdropScale = 0.6f;

    public Camera? Camera;
    public SceneObject? Stand;

    protected override void LateUpdate()
    {
        if (Camera != null) Camera.RenderScale = Stand is { ActiveInHierarchy: true } ? 1f : BackdropScale;
    }
}
