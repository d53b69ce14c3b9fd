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
    public const float BackdropScale = 0.5f;

    /// <summary>
    /// Frames in a row the yard's picture is shown again: only the sentries move in it, breathing
    /// and shifting their weight over seconds, a fraction of a pixel of the smaller picture from one
    /// frame to the next, so drawn every third frame they move as smoothly, for a third of the cost.
    /// </summary>
    public const int BackdropRepeats = 2;

    public Camera? Camera;
    public SceneObject? Stand;

    protected override void LateUpdate()
    {
        if (Camera == null) return;
        bool stand = Stand is { ActiveInHierarchy: true };
        Camera.RenderScale = stand ? 1f : BackdropScale;
        Camera.RepeatFrames = stand ? 0 : BackdropRepeats;
    }
}
