using Dustline.Engine.Core;
using Dustline.Game.Content;

namespace Dustline.Game.Player;

/// <summary>
/// Puts the costume the torso was given on the whole figure: the uniform on hips, arms and legs, the
/// helmet on the head. Runs once, after every part has started (so after the costume was chosen).
/// </summary>
public sealed class CostumeMatch : Behaviour
{
    public Engine.Rendering.MeshRenderer? torso;

    protected override void LateUpdate()
    {
        Enabled = false;
        if (torso == null || torso.Materials.Length < 2) return;
        var uniform = torso.Materials[0];
        var helmet = torso.Materials[1];
        var renderers = new List<Engine.Rendering.MeshRenderer>();
        SceneObject.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            if (r == torso) continue;
            switch (r.SceneObject.Name.EndsWith(Figures.Helmet, StringComparison.Ordinal) ? 1 : IsCloth(r.SceneObject.Name) ? 0 : -1)
            {
                case 0: r.Material = uniform; break;
                case 1: r.Material = helmet; break;
            }
        }
        // Only the torso's first slot is drawn: it keeps the uniform alone.
        torso.Materials = [uniform];
    }

    private static bool IsCloth(string name)
        => name.EndsWith(Figures.Body, StringComparison.Ordinal) || name.EndsWith(Figures.LeftArm, StringComparison.Ordinal)
           || name.EndsWith(Figures.RightArm, StringComparison.Ordinal) || name.EndsWith(Figures.LeftLeg, StringComparison.Ordinal)
           || name.EndsWith(Figures.RightLeg, StringComparison.Ordinal);
}
