using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content;

/// <summary>
/// What the sniper rifle's scope shows: black round the glass, a soft dark rim inside it, thin cross
/// hairs and thicker posts toward the rim, as on a real reticle. There is no post at the top, so the
/// hairs' crossing stays easy to put on a head.
/// </summary>
public static class ScopeReticle
{
    public static readonly ScreenMask Look = Build();

    private static ScreenMask Build()
    {
        var hair = Rgba.FromBytes(0, 0, 0, 220);
        // One pixel and a half at most screen sizes; a tall screen gets wider hairs.
        const float thin = 1f / 500f, thinMin = 1.5f;
        var look = new ScreenMask
        {
            Enabled = true,
            Radius = 0.45f,
            Outside = Rgba.Black,
            RimWidth = 0.04f,
            RimColor = Rgba.FromBytes(0, 0, 0, 150),
        };
        look.AddLine(new(new(-1f, 0f), new(1f, 0f), thin, thinMin, hair));
        look.AddLine(new(new(0f, -1f), new(0f, 1f), thin, thinMin, hair));
        look.AddLine(new(new(-1f, 0f), new(-0.4f, 0f), thin * 3f, thinMin * 3f, hair));
        look.AddLine(new(new(0.4f, 0f), new(1f, 0f), thin * 3f, thinMin * 3f, hair));
        look.AddLine(new(new(0f, 0.4f), new(0f, 1f), thin * 3f, thinMin * 3f, hair));
        return look;
    }
}
