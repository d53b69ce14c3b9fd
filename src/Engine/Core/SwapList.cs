namespace Dustline.Engine.Core;

/// <summary>
/// Unordered registries (renderers, agents, colliders) leave in constant time: the last item takes
/// the hole. Their items keep their own index, so the caller fixes the moved item's.
/// </summary>
public static class SwapList
{
    /// <summary>Removes the item at <paramref name="index"/>; returns the item moved into its place, or null when none moved.</summary>
    public static T? RemoveAt<T>(List<T> list, int index) where T : class
    {
        int last = list.Count - 1;
        if ((uint)index > (uint)last) return null;
        T? moved = null;
        if (index != last)
        {
            moved = list[last];
            list[index] = moved;
        }
        list.RemoveAt(last);
        return moved;
    }
}
