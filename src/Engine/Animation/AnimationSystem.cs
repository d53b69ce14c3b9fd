using Dustline.Engine.Core;

namespace Dustline.Engine.Animation;

/// <summary>
/// Advances every enabled <see cref="Animator"/> and <see cref="Animation"/> once a frame, after the
/// behaviours' update, so poses are in place for late-update code (cameras) and the draw.
/// </summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<Animator?> _animators = new();
    private readonly List<Animation?> _animations = new();
    private bool _holes;
    private int _holeCount;

    internal AnimationSystem(World world) => _world = world;

    public int Order => 100;

    /// <summary>Enabled animators and animations.</summary>
    public int Count => _animators.Count + _animations.Count - _holeCount;

    internal void Add(Animator a)
    {
        if (a._systemIndex >= 0) return;
        a._systemIndex = _animators.Count;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        if (a._systemIndex < 0) return;
        _animators[a._systemIndex] = null;
        a._systemIndex = -1;
        _holes = true;
        _holeCount++;
    }

    internal void Add(Animation a)
    {
        if (a._systemIndex >= 0) return;
        a._systemIndex = _animations.Count;
        _animations.Add(a);
    }

    internal void Remove(Animation a)
    {
        if (a._systemIndex < 0) return;
        _animations[a._systemIndex] = null;
        a._systemIndex = -1;
        _holes = true;
        _holeCount++;
    }

    public void Update(float dt)
    {
        float real = _world.Time.UnscaledDeltaTime;
        // Index loops over the count at the start: anything enabled by a pose setter waits a frame.
        int n = _animators.Count;
        for (int i = 0; i < n; i++) _animators[i]?.Step(dt, real);
        n = _animations.Count;
        for (int i = 0; i < n; i++) _animations[i]?.Step(dt, real);
    }

    public void EndOfFrame()
    {
        if (!_holes) return;
        Compact(_animators, static (a, i) => a._systemIndex = i);
        Compact(_animations, static (a, i) => a._systemIndex = i);
        _holes = false;
        _holeCount = 0;
    }

    private static void Compact<T>(List<T?> list, Action<T, int> reindex) where T : class
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var item = list[r];
            if (item == null) continue;
            list[w] = item;
            reindex(item, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
