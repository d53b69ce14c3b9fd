using System.Runtime.CompilerServices;
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Game.Platform.Aircraft;

/// <summary>
/// Reuses copies of templates that come and go often (explosions, missiles): a released copy sleeps
/// inactive until the next spawn of its template wakes it at the new place.
/// </summary>
/// <remarks>
/// The sleepers hang on their template, not on the world: the world outlives every scene, and a
/// sleeping missile once held the aircraft that fired it, so a table kept by the world carried every
/// battle's dead aircraft into the next one. Keyed by the template, a scene's pools go when its
/// templates do.
/// </remarks>
public static class ObjectPool
{
    private static readonly ConditionalWeakTable<SceneObject, Stack<SceneObject>> Pools = new();

    public static SceneObject Spawn(World world, SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (Pools.TryGetValue(template, out var free))
        {
            while (free.Count > 0)
            {
                var o = free.Pop();
                if (o.IsDestroyPending) continue;
                o.Transform.SetPositionAndRotation(position, rotation);
                o.SetActive(true);
                return o;
            }
        }
        var copy = world.Instantiate(template, position, rotation);
        var pooled = copy.GetComponent<PooledObject>() ?? copy.AddComponent<PooledObject>();
        pooled.Template = template;
        copy.SetActive(true);
        return copy;
    }

    internal static void Return(PooledObject pooled)
    {
        if (pooled.Template == null || pooled.IsDestroyPending || pooled.Template.IsDestroyPending) return;
        Pools.GetOrCreateValue(pooled.Template).Push(pooled.SceneObject);
    }
}

/// <summary>Marks a copy that belongs to a pool: releasing it puts it to sleep instead of destroying it.</summary>
public sealed class PooledObject : Component
{
    [NonSerialized] public SceneObject? Template;

    public void Release()
    {
        SceneObject.SetActive(false);
        ObjectPool.Return(this);
    }
}
