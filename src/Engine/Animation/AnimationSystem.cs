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

    /// <summary>
    /// Past this distance from the camera that draws, an animator's pose is written every second
    /// frame, and past <see cref="QuarterRateDistance"/> every fourth; its states, times and
    /// transitions still advance every frame, so only the pose in between is held. A soldier 30 m off
    /// is a few dozen pixels tall, and in a crowd's fight the poses are most of the frame's cost.
    /// </summary>
    public const float HalfRateDistance = 30f;

    public const float QuarterRateDistance = 60f;

    public void Update(float dt)
    {
        float real = _world.Time.UnscaledDeltaTime;
        // Without a camera (a world run headless, a scene between cameras) every pose is written.
        var camera = _world.Rendering.CurrentCamera;
        bool near = camera == null;
        var eye = near ? default : camera!.Transform.Position;
        int frame = _world.Time.FrameCount;
        // Index loops over the count at the start: anything enabled by a pose setter waits a frame.
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a == null) continue;
            a.Step(dt, real, near || PoseDue(a, eye, frame, i));
        }
        n = _animations.Count;
        for (int i = 0; i < n; i++) _animations[i]?.Step(dt, real);
    }

    /// <summary>Whether this frame is one of those the animator's distance poses it in; neighbours in the list take turns.</summary>
    private static bool PoseDue(Animator a, System.Numerics.Vector3 eye, int frame, int index)
    {
        float d2 = System.Numerics.Vector3.DistanceSquared(a.Transform.Position, eye);
        if (d2 <= HalfRateDistance * HalfRateDistance) return true;
        int every = d2 <= QuarterRateDistance * QuarterRateDistance ? 2 : 4;
        return (frame + index) % every == 0;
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
