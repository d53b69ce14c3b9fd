using Dustline.Engine.Core;

namespace Dustline.Game.Platform.Aircraft;

/// <summary>
/// Lists of tagged objects that many pilots share instead of each searching the scene. The first
/// request for a tag only starts its list (and answers nothing); later requests get the list, and a
/// list that was asked for is rebuilt once per frame, so it can be a frame behind the scene and may
/// hold objects destroyed since.
/// </summary>
public sealed class TargetFinderPool : Behaviour
{
    private sealed class TagList
    {
        public readonly List<SceneObject> Objects = new();
        public bool Asked;
    }

    [NonSerialized] private readonly Dictionary<string, TagList> _lists = new(StringComparer.Ordinal);
    [NonSerialized] private readonly List<TagList> _order = new();
    [NonSerialized] private readonly List<string> _tags = new();

    /// <summary>The objects carrying <paramref name="tag"/> as of the last rebuild, or null on the first request.</summary>
    public List<SceneObject>? FindTargetTag(string tag)
    {
        if (!_lists.TryGetValue(tag, out var list))
        {
            list = new TagList();
            _lists[tag] = list;
            _order.Add(list);
            _tags.Add(tag);
            World.FindAllWithTag(tag, list.Objects);
            return null;
        }
        list.Asked = true;
        return list.Objects;
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < _order.Count; i++)
        {
            var list = _order[i];
            if (!list.Asked) continue;
            list.Asked = false;
            list.Objects.Clear();
            World.FindAllWithTag(_tags[i], list.Objects);
        }
    }
}
