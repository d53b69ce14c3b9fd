using Dustline.Engine.Core;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>An ordered patrol route: the waypoints are the transforms of marker objects in the scene.</summary>
public sealed class WaypointGroup : Behaviour
{
    public List<Transform?> wayPoints = new();

    [NonSerialized] private Engine.Navigation.NavMesh? _snappedTo;

    /// <summary>
    /// Moves each waypoint onto the nearest walkable point of <paramref name="mesh"/> (once per mesh), so a
    /// point drawn a little into a wall or a crate can still be reached and counted as reached.
    /// </summary>
    public void SnapTo(Engine.Navigation.NavMesh? mesh)
    {
        if (mesh == null || ReferenceEquals(mesh, _snappedTo)) return;
        _snappedTo = mesh;
        foreach (var p in wayPoints)
        {
            if (p != null && mesh.SamplePosition(p.Position, 30f, out var hit)) p.Position = hit.Position;
        }
    }

    /// <summary>Index of a waypoint: the position of its first occurrence in the list, -1 when absent.</summary>
    public int IndexOf(Transform waypoint)
    {
        for (int i = 0; i < wayPoints.Count; i++)
        {
            if (ReferenceEquals(wayPoints[i], waypoint)) return i;
        }
        return -1;
    }
}
