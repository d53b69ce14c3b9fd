using Dustline.Engine.Core;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>An ordered patrol route: the waypoints are the transforms of marker objects in the scene.</summary>
public sealed class WaypointGroup : Behaviour
{
    public List<Transform?> wayPoints = new();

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
