using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// What the player can make out from where his view is: how far the fog lets a figure stand out from
/// the sky, and whether a point is on his screen with nothing solid in the way. Soldiers ask it before
/// they open fire, so nobody shoots from where he could not be seen; tools ask it to judge a fight.
/// </summary>
public static class PlayerSight
{
    /// <summary>The share of fog at which a soldier still stands out from the haze behind him.</summary>
    public const float LegibleFog = 0.5f;

    /// <summary>How far the player's view shows a soldier: the fog's half-way point, never beyond the far plane.</summary>
    public static float LegibleRange(World world)
    {
        var rendering = world.Rendering;
        float far = rendering.MainCamera?.Far ?? 1000f;
        var fog = rendering.Fog;
        float range = fog.Mode switch
        {
            FogMode.Linear => fog.Start + MathF.Max(0f, fog.End - fog.Start) * LegibleFog,
            FogMode.Exponential when fog.Density > 0f => -MathF.Log(1f - LegibleFog) / fog.Density,
            _ => far,
        };
        return MathF.Min(range, far);
    }

    /// <summary>
    /// Whether <paramref name="point"/> is inside the main camera's view (within <paramref name="edge"/>
    /// of the screen's half-width and half-height), within the legible range, with no solid thing
    /// (of <paramref name="blockers"/>) in between. <paramref name="ignore"/> is the looked-at body,
    /// whose own colliders do not hide it.
    /// </summary>
    public static bool CanSee(World world, Vector3 point, Transform? ignore, int blockers = GameLayers.SightMask, float edge = 0.95f)
    {
        var camera = world.Rendering.MainCamera;
        if (camera == null) return false;
        var eye = camera.Transform.Position;
        var to = point - eye;
        float distance = to.Length();
        if (distance < 0.05f) return true;
        if (distance > LegibleRange(world)) return false;
        var local = Vector3.Transform(to, Quaternion.Inverse(camera.Transform.Rotation));
        if (local.Z <= 0f) return false;
        float tanV = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f) * edge;
        float aspect = camera.Aspect;
        if (MathF.Abs(local.Y) > local.Z * tanV || MathF.Abs(local.X) > local.Z * tanV * aspect) return false;
        if (!world.Physics.Raycast(eye, to / distance, out var hit, distance - 0.3f, blockers)) return true;
        return ignore != null && hit.Transform.IsChildOf(ignore);
    }
}
