using Dustline.Engine.Core;

namespace Dustline.Game.Platform.FpsKit;

/// <summary>
/// Creates soldiers from a template at its own spot and sends each running to the first waypoint of
/// its route, or to the player when it has none.
/// </summary>
public sealed class NPCSpawner : Behaviour
{
    public SceneObject? npcTemplate;
    public WaypointGroup? waypointGroup;

    /// <summary>How many soldiers to create when the scene starts.</summary>
    public int spawnOnStart;

    protected override void Start()
    {
        for (int i = 0; i < spawnOnStart; i++) SpawnNpc();
    }

    public ISoldierBrain? SpawnNpc()
    {
        if (npcTemplate == null) return null;
        var copy = World.Instantiate(npcTemplate, Transform.Position, Transform.Rotation);
        var brain = copy.GetComponent<ISoldierBrain>();
        if (brain == null) return null;
        brain.SpawnedBy(this);
        if (!copy.ActiveSelf) copy.SetActive(true);
        brain.SpawnNPC();
        if (waypointGroup is { wayPoints.Count: > 0 } group && group.wayPoints[0] is { } first) brain.GoToPosition(first.Position, true);
        else if (brain.playerTransform != null) brain.GoToPosition(brain.playerTransform.Position, true);
        return brain;
    }
}
