using Dustline.Engine.Rendering;

namespace Dustline.Game.Npc;

// The developer's markers only: nothing here changes what the soldier does.
public sealed partial class AI
{
    /// <summary>The developer markers: position, eyes, aim point and its line, the target line, the look ahead and the width.</summary>
    internal void DrawMarkers(Effects effects)
    {
        var eye = EyePoint;
        NpcDebugOverlay.Sphere(effects, Transform.Position, NpcDebugOverlay.Yellow);
        NpcDebugOverlay.Sphere(effects, eye, NpcDebugOverlay.Red);
        NpcDebugOverlay.Sphere(effects, lastVisibleTargetPosition, NpcDebugOverlay.Red);
        // The aim line goes over the target line (they often coincide): clear or blocked is what matters.
        if (target != null) NpcDebugOverlay.Line(effects, eye, AimPointOf(target), NpcDebugOverlay.Yellow);
        bool blocked = AimBlocked(eye);
        NpcDebugOverlay.Line(effects, eye, lastVisibleTargetPosition, blocked ? NpcDebugOverlay.Red : NpcDebugOverlay.Green);
        NpcDebugOverlay.Sphere(effects, eye + Transform.Forward * 0.6f, NpcDebugOverlay.Green);
        float r = agent?.Radius ?? 0f;
        NpcDebugOverlay.Sphere(effects, eye - Transform.Right * r, NpcDebugOverlay.Blue);
        NpcDebugOverlay.Sphere(effects, eye + Transform.Right * r, NpcDebugOverlay.Blue);
    }

    [NonSerialized] private List<Engine.Physics.RaycastHit>? _markerHits;

    /// <summary>Whether anything but the target and the soldier itself lies on the line to the aim point.</summary>
    private bool AimBlocked(System.Numerics.Vector3 eye)
    {
        var to = lastVisibleTargetPosition - eye;
        float d = to.Length();
        if (d < 1e-4f) return false;
        _markerHits ??= new List<Engine.Physics.RaycastHit>(16);
        World.Physics.RaycastAll(eye, to / d, d, searchMask, _markerHits);
        for (int i = 0; i < _markerHits.Count; i++)
        {
            var t = _markerHits[i].Transform;
            if (t.IsChildOf(Transform) || (target != null && t.IsChildOf(target))) continue;
            return true;
        }
        return false;
    }
}
