using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Game.Platform.FpsKit;

namespace Dustline.Game.Scenes.GamePlaySetup;

/// <summary>
/// The level's recent past: twenty times a second, where the player and every soldier stood and which
/// way each faced, kept for the last few seconds in rings made once, so the death recap can replay the
/// moments before a death from the killer's place. Recording allocates nothing.
/// </summary>
public sealed class PoseHistory : Behaviour
{
    /// <summary>How many bodies it follows at once (the player and the soldiers out).</summary>
    public const int Bodies = 48;

    /// <summary>Seconds between two samples, and how many it keeps (3.2 s).</summary>
    public const float Interval = 0.05f;
    public const int Samples = 64;

    /// <summary>The player's root (followed from the start).</summary>
    public SceneObject? player;

    /// <summary>Where the soldiers are listed.</summary>
    public NPCRegistry? registry;

    /// <summary>The player's vitals: from his death on the past stays as it was, for the recap to replay.</summary>
    public PlayerVitals? vitals;

    private readonly SceneObject?[] _who = new SceneObject?[Bodies];
    private readonly Transform?[] _facing = new Transform?[Bodies];
    private readonly Vector3[] _position = new Vector3[Bodies * Samples];
    private readonly float[] _yaw = new float[Bodies * Samples];
    private readonly bool[] _present = new bool[Bodies * Samples];
    private readonly float[] _time = new float[Samples];
    private int _head = -1;
    private int _count;
    private float _next;

    /// <summary>The time of the oldest sample kept (or +infinity when there is none).</summary>
    public float Oldest => _count == 0 ? float.PositiveInfinity : _time[(_head - _count + 1 + Samples) % Samples];

    /// <summary>The time of the newest sample.</summary>
    public float Newest => _count == 0 ? float.NegativeInfinity : _time[_head];

    protected override void LateUpdate()
    {
        float now = World.Time.Time;
        // A hair of slack, so frames of a sixtieth take a sample every third frame and not every fourth.
        // Kept still while the deathmatch's black frame is up too: the player is back on his feet behind
        // it, and the last seconds before his death are what its replay shows.
        if (now + 1e-4f < _next || vitals is { IsDead: true } || World.Rendering.Overlay.FadeAlpha > 0f) return;
        _next = MathF.Max(_next + Interval, now);
        _head = (_head + 1) % Samples;
        if (_count < Samples) _count++;
        _time[_head] = now;
        int row = _head * Bodies;
        for (int i = 0; i < Bodies; i++)
        {
            _present[row + i] = false;
            if (_who[i] is { IsDestroyPending: true }) _who[i] = null;
        }
        if (player != null) Record(player, player.Transform, row);
        if (registry == null) return;
        var list = registry.Npcs;
        for (int k = 0; k < list.Count; k++)
        {
            var npc = list[k];
            if (npc == null || npc.IsDestroyPending || !npc.IsActiveAndEnabled) continue;
            Record(npc.Transform.SceneObject, npc.objectWithAnims ?? npc.Transform, row);
        }
    }

    private void Record(SceneObject who, Transform facing, int row)
    {
        int slot = SlotOf(who, claim: true);
        if (slot < 0) return;
        _facing[slot] = facing;
        _position[row + slot] = who.Transform.Position;
        _yaw[row + slot] = Euler.FromQuaternion(facing.Rotation).Y;
        _present[row + slot] = true;
    }

    private int SlotOf(SceneObject who, bool claim)
    {
        int free = -1;
        for (int i = 0; i < Bodies; i++)
        {
            if (ReferenceEquals(_who[i], who)) return i;
            if (free < 0 && _who[i] == null) free = i;
        }
        if (!claim || free < 0) return -1;
        _who[free] = who;
        // A slot taken anew has no past of its own.
        for (int s = 0; s < Samples; s++) _present[s * Bodies + free] = false;
        return free;
    }

    /// <summary>The bodies followed now (their slots): <paramref name="i"/> from 0 to <see cref="Bodies"/> - 1.</summary>
    public SceneObject? Body(int i) => _who[i];

    /// <summary>The part of body <paramref name="i"/> that shows which way it faces (a soldier's figure, the player's root).</summary>
    public Transform? Facing(int i) => _facing[i];

    /// <summary>Where <paramref name="who"/> stood and faced at <paramref name="time"/>, between the two samples around it.</summary>
    public bool Pose(SceneObject who, float time, out Vector3 position, out float yaw)
    {
        int slot = SlotOf(who, claim: false);
        return Pose(slot, time, out position, out yaw);
    }

    /// <summary>As <see cref="Pose(SceneObject, float, out Vector3, out float)"/>, by slot.</summary>
    public bool Pose(int slot, float time, out Vector3 position, out float yaw)
    {
        position = default;
        yaw = 0f;
        if (slot < 0 || _count == 0) return false;
        // Newest first: the sample at or before the time, and the one after it.
        int after = -1;
        for (int n = 0; n < _count; n++)
        {
            int s = (_head - n + Samples) % Samples;
            if (!_present[s * Bodies + slot]) continue;
            if (_time[s] > time)
            {
                after = s;
                continue;
            }
            position = _position[s * Bodies + slot];
            yaw = _yaw[s * Bodies + slot];
            if (after >= 0)
            {
                float t = Math.Clamp((time - _time[s]) / MathF.Max(1e-4f, _time[after] - _time[s]), 0f, 1f);
                position = Vector3.Lerp(position, _position[after * Bodies + slot], t);
                yaw += MathX.DeltaAngle(yaw, _yaw[after * Bodies + slot]) * t;
            }
            return true;
        }
        if (after < 0) return false;
        // Asked for a time before its oldest sample: where it first was.
        position = _position[after * Bodies + slot];
        yaw = _yaw[after * Bodies + slot];
        return true;
    }
}
