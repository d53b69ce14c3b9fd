using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Game.Platform.SoldierKit;

namespace Dustline.Game.Content;

/// <summary>
/// The parts of a figure built of pieces, by object name (found anywhere under the figure's root) or by
/// path ("Body/Torso/Head"). Limbs are expected to hang down (along -y) from a pivot at their joint, and
/// the figure to face +z. Parts left null, or missing from the hierarchy, are simply not animated.
/// </summary>
public sealed class FigureParts
{
    /// <summary>
    /// The part that carries all the others (the hips): it bobs, leans and falls. "" animates the root
    /// itself, whose whole local pose then belongs to the clips.
    /// </summary>
    public string Body { get; init; } = "Body";

    public string? Torso { get; init; } = "Torso";
    public string? Head { get; init; } = "Head";
    public string? LeftArm { get; init; } = "LeftArm";
    public string? RightArm { get; init; } = "RightArm";
    public string? LeftLeg { get; init; } = "LeftLeg";
    public string? RightLeg { get; init; } = "RightLeg";
    public string? LeftForearm { get; init; } = "LeftForearm";
    public string? RightForearm { get; init; } = "RightForearm";
    public string? LeftShin { get; init; } = "LeftShin";
    public string? RightShin { get; init; } = "RightShin";
}

/// <summary>The moves of one figure, made by <see cref="FigureClips.Build"/>.</summary>
public sealed class FigureClipSet
{
    public required AnimationClip Idle { get; init; }
    public required AnimationClip Walk { get; init; }
    public required AnimationClip Run { get; init; }

    /// <summary>Holding a rifle to the shoulder, breathing.</summary>
    public required AnimationClip Aim { get; init; }

    /// <summary>One shot's recoil from the aiming pose.</summary>
    public required AnimationClip Shoot { get; init; }

    /// <summary>Knees giving, falling backwards to lie on the ground; ends on its last pose.</summary>
    public required AnimationClip Die { get; init; }

    /// <summary>Down on one knee, the rifle shouldered, breathing.</summary>
    public required AnimationClip Crouch { get; init; }

    /// <summary>One shot's recoil from the kneeling pose.</summary>
    public required AnimationClip CrouchShoot { get; init; }

    /// <summary>The bool that sends a figure standing still (idle or aiming) down on one knee.</summary>
    public const string CrouchParameter = SoldierAnimator.CrouchParameter;

    private const int Standing = (int)SoldierAnimState.Standing, Walking = (int)SoldierAnimState.Walking,
        Running = (int)SoldierAnimState.Running, Shooting = (int)SoldierAnimState.Shooting;

    /// <summary>
    /// A state machine over these clips: states "Idle", "Walk", "Run", "Aim", "Shoot" and "Die"; the
    /// integer <paramref name="stateParameter"/> chooses 0 Idle, 1 Walk, 2 Run, 3 Aim; the trigger
    /// <paramref name="shootTrigger"/> (when given) plays Shoot once and returns to Aim; Die is entered
    /// with <c>Play("Die")</c> and never left. The bool "Crouch" takes a figure that stands still (0 or 3)
    /// down on one knee ("Crouch", with its own "CrouchShoot"); moving (1 or 2) gets it up again.
    /// </summary>
    public AnimatorController Controller(string stateParameter = SoldierAnimator.StateParameter, string? shootTrigger = SoldierAnimator.ShootTrigger, float blend = 0.15f)
    {
        var c = new AnimatorController("figure");
        c.AddInt(stateParameter);
        c.AddState("Idle", Idle);
        c.AddState("Walk", Walk);
        c.AddState("Run", Run);
        c.AddState("Aim", Aim);
        c.AddState("Shoot", Shoot);
        c.AddState("Die", Die);
        c.AddState("Crouch", Crouch);
        c.AddState("CrouchShoot", CrouchShoot);
        c.AddBool(CrouchParameter);
        string[] moves = ["Idle", "Walk", "Run", "Aim"];
        // Taken before the stance-blind switch below, which is tried in the order it was added.
        if (shootTrigger != null)
        {
            c.AddTrigger(shootTrigger);
            foreach (var m in moves) c.AddTransition(m, "CrouchShoot").WhenTrigger(shootTrigger).WhenBool(CrouchParameter, true).Blend(0.05f);
            c.AddTransition("Crouch", "CrouchShoot").WhenTrigger(shootTrigger).Blend(0.05f);
            c.AddTransition("CrouchShoot", "CrouchShoot").WhenTrigger(shootTrigger);
            c.AddTransition("CrouchShoot", "Crouch").AfterExitTime(1f).WhenBool(CrouchParameter, true).Blend(0.05f);
            c.AddTransition("CrouchShoot", "Aim").AfterExitTime(1f).Blend(0.2f);
            c.AddTransition("Shoot", "Crouch").AfterExitTime(1f).WhenBool(CrouchParameter, true).Blend(0.2f);
        }
        foreach (var m in moves)
        {
            c.AddTransition(m, "Crouch").WhenBool(CrouchParameter, true).WhenEquals(stateParameter, Standing).Blend(0.25f);
            c.AddTransition(m, "Crouch").WhenBool(CrouchParameter, true).WhenEquals(stateParameter, Shooting).Blend(0.25f);
        }
        c.AddTransition("Crouch", "Walk").WhenEquals(stateParameter, Walking).Blend(0.2f);
        c.AddTransition("Crouch", "Run").WhenEquals(stateParameter, Running).Blend(0.2f);
        c.AddTransition("Crouch", "Idle").WhenBool(CrouchParameter, false).WhenEquals(stateParameter, Standing).Blend(0.25f);
        c.AddTransition("Crouch", "Aim").WhenBool(CrouchParameter, false).WhenEquals(stateParameter, Shooting).Blend(0.25f);
        c.AddIntegerSwitch(stateParameter, blend, (Standing, "Idle"), (Walking, "Walk"), (Running, "Run"), (Shooting, "Aim"));
        if (shootTrigger != null)
        {
            foreach (var m in moves) c.AddTransition(m, "Shoot").WhenTrigger(shootTrigger).Blend(0.05f);
            c.AddTransition("Shoot", "Shoot").WhenTrigger(shootTrigger);
            c.AddTransition("Shoot", "Aim").AfterExitTime(1f).Blend(0.05f);
        }
        return c;
    }
}

/// <summary>
/// Procedural idle, walk, run, aim, shoot, kneel and die moves for a figure of parts. The clips are made
/// against the figure's rest pose (read once from a built figure) and then play on any copy of it.
/// </summary>
public static class FigureClips
{
    private const int KeysPerCycle = 12;

    public static FigureClipSet Build(SceneObject figure, FigureParts? parts = null, string namePrefix = "")
    {
        ArgumentNullException.ThrowIfNull(figure);
        var rig = new Rig(figure, parts ?? new FigureParts());
        return new FigureClipSet
        {
            Idle = Idle(rig, namePrefix + "Idle"),
            Walk = Gait(rig, namePrefix + "Walk", cycle: 1.05f, legs: 26f, knees: 38f, arms: 20f, elbows: 12f, bob: 0.012f, lean: 2f, twist: 5f),
            Run = Gait(rig, namePrefix + "Run", cycle: 0.68f, legs: 42f, knees: 85f, arms: 38f, elbows: 75f, bob: 0.03f, lean: 11f, twist: 8f),
            Aim = Aim(rig, namePrefix + "Aim"),
            Shoot = Shoot(rig, namePrefix + "Shoot", kneeling: false),
            Die = Die(rig, namePrefix + "Die"),
            Crouch = Crouch(rig, namePrefix + "Crouch"),
            CrouchShoot = Shoot(rig, namePrefix + "CrouchShoot", kneeling: true),
        };
    }

    /// <summary>The parts as found on the figure, with their rest pose.</summary>
    private sealed class Rig
    {
        public readonly Part? Body, Torso, Head, LeftArm, RightArm, LeftLeg, RightLeg, LeftForearm, RightForearm, LeftShin, RightShin;

        /// <summary>The figure's height, so bobs and drops scale with it.</summary>
        public readonly float Height;

        /// <summary>How high the body's pivot sits above the figure's root.</summary>
        public readonly float BodyHeight;

        public Rig(SceneObject root, FigureParts p)
        {
            var t = root.Transform;
            Body = Part.Find(t, p.Body);
            Torso = Part.Find(t, p.Torso);
            Head = Part.Find(t, p.Head);
            LeftArm = Part.Find(t, p.LeftArm);
            RightArm = Part.Find(t, p.RightArm);
            LeftLeg = Part.Find(t, p.LeftLeg);
            RightLeg = Part.Find(t, p.RightLeg);
            LeftForearm = Part.Find(t, p.LeftForearm);
            RightForearm = Part.Find(t, p.RightForearm);
            LeftShin = Part.Find(t, p.LeftShin);
            RightShin = Part.Find(t, p.RightShin);
            float head = Head != null ? t.InverseTransformPoint(Head.Transform.Position).Y : 0f;
            Height = head > 0.1f ? head * 1.1f : 1.8f;
            BodyHeight = Body != null && Body.Path.Length > 0 ? MathF.Max(0f, t.InverseTransformPoint(Body.Transform.Position).Y) : 0f;
        }
    }

    private sealed class Part
    {
        public required string Path;
        public required Transform Transform;
        public required Vector3 RestPosition;

        /// <summary>Signed rest angles, so offsets add without wrapping at 360.</summary>
        public required Vector3 RestEuler;

        public static Part? Find(Transform root, string? name)
        {
            if (name == null) return null;
            var t = name.Length == 0 ? root : name.Contains('/') ? root.Find(name) : Search(root, name);
            if (t == null) return null;
            var e = t.LocalEulerAngles;
            return new Part
            {
                Path = PathOf(root, t),
                Transform = t,
                RestPosition = t.LocalPosition,
                RestEuler = new Vector3(MathX.SignedAngle(e.X), MathX.SignedAngle(e.Y), MathX.SignedAngle(e.Z)),
            };
        }

        /// <summary>The nearest descendant of that name (breadth first).</summary>
        private static Transform? Search(Transform root, string name)
        {
            var queue = new Queue<Transform>();
            queue.Enqueue(root);
            while (queue.Count > 0)
            {
                var t = queue.Dequeue();
                for (int i = 0; i < t.ChildCount; i++)
                {
                    var child = t.GetChild(i);
                    if (child.Name == name) return child;
                    queue.Enqueue(child);
                }
            }
            return null;
        }

        private static string PathOf(Transform root, Transform t)
        {
            var names = new List<string>();
            for (var p = t; p != null && p != root; p = p.Parent) names.Add(p.Name);
            names.Reverse();
            return string.Join('/', names);
        }
    }

    // ---- the moves ------------------------------------------------------------------------------

    private static AnimationClip Idle(Rig r, string name)
    {
        const float d = 3.2f;
        var clip = new AnimationClip(name, d) { WrapMode = WrapMode.Loop };
        Rotate(clip, r.Torso, d, p => new Vector3(1.2f * MathF.Sin(p), 0f, 0f));
        Rotate(clip, r.Head, d, p => new Vector3(-0.8f * MathF.Sin(p), 2f * MathF.Sin(p + 0.6f), 0f));
        Rotate(clip, r.LeftArm, d, p => new Vector3(-2f + 1.5f * MathF.Sin(p), 0f, -4f - 1f * MathF.Sin(p)));
        Rotate(clip, r.RightArm, d, p => new Vector3(-2f + 1.5f * MathF.Sin(p), 0f, 4f + 1f * MathF.Sin(p)));
        Rotate(clip, r.LeftForearm, d, p => new Vector3(-8f, 0f, 0f));
        Rotate(clip, r.RightForearm, d, p => new Vector3(-8f, 0f, 0f));
        Move(clip, r.Body, d, p => new Vector3(0f, 0.004f * r.Height * MathF.Sin(p), 0f));
        return clip;
    }

    /// <summary>
    /// A walk or run cycle. The phase is 0 with both legs under the body, left leg swinging forward;
    /// arms swing against the legs; knees bend while a leg swings through.
    /// </summary>
    private static AnimationClip Gait(Rig r, string name, float cycle, float legs, float knees, float arms, float elbows, float bob, float lean, float twist)
    {
        var clip = new AnimationClip(name, cycle) { WrapMode = WrapMode.Loop };
        // Negative x swings a hanging limb forward.
        Rotate(clip, r.LeftLeg, cycle, p => new Vector3(-legs * MathF.Sin(p), 0f, 0f));
        Rotate(clip, r.RightLeg, cycle, p => new Vector3(legs * MathF.Sin(p), 0f, 0f));
        Rotate(clip, r.LeftShin, cycle, p => new Vector3(knees * Swing(MathF.Cos(p)) + 5f, 0f, 0f));
        Rotate(clip, r.RightShin, cycle, p => new Vector3(knees * Swing(-MathF.Cos(p)) + 5f, 0f, 0f));
        Rotate(clip, r.LeftArm, cycle, p => new Vector3(arms * MathF.Sin(p) - elbows * 0.15f, 0f, -4f));
        Rotate(clip, r.RightArm, cycle, p => new Vector3(-arms * MathF.Sin(p) - elbows * 0.15f, 0f, 4f));
        Rotate(clip, r.LeftForearm, cycle, p => new Vector3(-elbows - 8f * MathF.Max(0f, -MathF.Sin(p)), 0f, 0f));
        Rotate(clip, r.RightForearm, cycle, p => new Vector3(-elbows - 8f * MathF.Max(0f, MathF.Sin(p)), 0f, 0f));
        Rotate(clip, r.Torso, cycle, p => new Vector3(lean, twist * MathF.Sin(p), 0f));
        Rotate(clip, r.Head, cycle, p => new Vector3(-lean * 0.6f, -twist * 0.7f * MathF.Sin(p), 0f));
        // Highest as the legs pass each other, lowest as each foot lands.
        Move(clip, r.Body, cycle, p => new Vector3(0f, bob * r.Height * (MathF.Cos(2f * p) - 1f) * 0.5f, 0f));
        Rotate(clip, r.Body, cycle, p => new Vector3(0f, -twist * 0.5f * MathF.Sin(p), 1.5f * MathF.Sin(p)));
        return clip;
    }

    private static float Swing(float c) => c > 0f ? c : 0.08f * c;

    /// <summary>The rifle shouldered: right hand at the grip, left arm reaching in under the barrel.</summary>
    private static Vector3 AimRight => new(-84f, -4f, 0f);
    private static Vector3 AimLeft => new(-78f, 34f, 0f);

    private static AnimationClip Aim(Rig r, string name)
    {
        const float d = 2.4f;
        var clip = new AnimationClip(name, d) { WrapMode = WrapMode.Loop };
        Rotate(clip, r.RightArm, d, p => AimRight + new Vector3(0.8f * MathF.Sin(p), 0f, 0f));
        Rotate(clip, r.LeftArm, d, p => AimLeft + new Vector3(0.8f * MathF.Sin(p), 0f, 0f));
        Rotate(clip, r.RightForearm, d, _ => new Vector3(-25f, 0f, 0f));
        Rotate(clip, r.LeftForearm, d, _ => new Vector3(-12f, 0f, 0f));
        Rotate(clip, r.Torso, d, p => new Vector3(2f + 0.8f * MathF.Sin(p), 8f, 0f));
        Rotate(clip, r.Head, d, p => new Vector3(6f, -6f, 0f));
        Rotate(clip, r.LeftLeg, d, _ => new Vector3(-8f, 0f, -3f));
        Rotate(clip, r.RightLeg, d, _ => new Vector3(6f, 0f, 3f));
        Move(clip, r.Body, d, p => new Vector3(0f, -0.01f * r.Height + 0.003f * r.Height * MathF.Sin(p), 0f));
        return clip;
    }

    // Low behind the rifle: the left thigh forward, the right one back, the hips dropped and leaning in.
    // The legs are stiff pieces, so their angles and the drop are chosen together to keep both feet on the ground.
    private static readonly Vector3 KneelLeft = new(-54f, 0f, -4f), KneelRight = new(24f, 0f, 5f);
    private const float KneelLean = 7f;

    private static float KneelDrop(Rig r) => r.BodyHeight * 0.4f;

    private static AnimationClip Crouch(Rig r, string name)
    {
        const float d = 2.6f;
        var clip = new AnimationClip(name, d) { WrapMode = WrapMode.Loop };
        Rotate(clip, r.RightArm, d, p => AimRight + new Vector3(0.8f * MathF.Sin(p), 0f, 0f));
        Rotate(clip, r.LeftArm, d, p => AimLeft + new Vector3(0.8f * MathF.Sin(p), 0f, 0f));
        Rotate(clip, r.RightForearm, d, _ => new Vector3(-25f, 0f, 0f));
        Rotate(clip, r.LeftForearm, d, _ => new Vector3(-12f, 0f, 0f));
        Rotate(clip, r.Torso, d, p => new Vector3(KneelLean + 1f * MathF.Sin(p), 8f, 0f));
        Rotate(clip, r.Head, d, _ => new Vector3(6f - KneelLean, -6f, 0f));
        Rotate(clip, r.LeftLeg, d, _ => KneelLeft);
        Rotate(clip, r.RightLeg, d, _ => KneelRight);
        Rotate(clip, r.LeftShin, d, _ => new Vector3(60f, 0f, 0f));
        Rotate(clip, r.RightShin, d, _ => new Vector3(80f, 0f, 0f));
        Move(clip, r.Body, d, p => new Vector3(0f, -KneelDrop(r) + 0.004f * r.Height * MathF.Sin(p), 0f));
        return clip;
    }

    /// <summary>A shot's kick, standing or kneeling: fast out, slower back.</summary>
    private static AnimationClip Shoot(Rig r, string name, bool kneeling)
    {
        const float d = 0.25f;
        var clip = new AnimationClip(name, d) { WrapMode = WrapMode.Once };
        float[] k = [0f, 1f, 0.55f, 0.2f, 0f];
        float[] at = [0f, 0.04f, 0.1f, 0.17f, 0.25f];
        float lean = kneeling ? KneelLean : 2f;
        float drop = kneeling ? KneelDrop(r) : 0.01f * r.Height;
        Keys(clip, r.RightArm, at, i => AimRight + new Vector3(-9f * k[i], 0f, 0f));
        Keys(clip, r.LeftArm, at, i => AimLeft + new Vector3(-7f * k[i], 0f, 0f));
        Keys(clip, r.RightForearm, at, _ => new Vector3(-25f, 0f, 0f));
        Keys(clip, r.LeftForearm, at, _ => new Vector3(-12f, 0f, 0f));
        Keys(clip, r.Torso, at, i => new Vector3(lean - 3f * k[i], 8f, 0f));
        Keys(clip, r.Head, at, i => new Vector3(6f - (kneeling ? KneelLean : 0f) - 2f * k[i], -6f, 0f));
        if (kneeling)
        {
            Keys(clip, r.LeftLeg, at, _ => KneelLeft);
            Keys(clip, r.RightLeg, at, _ => KneelRight);
            Keys(clip, r.LeftShin, at, _ => new Vector3(60f, 0f, 0f));
            Keys(clip, r.RightShin, at, _ => new Vector3(80f, 0f, 0f));
        }
        else
        {
            Keys(clip, r.LeftLeg, at, _ => new Vector3(-8f, 0f, -3f));
            Keys(clip, r.RightLeg, at, _ => new Vector3(6f, 0f, 3f));
        }
        KeysMove(clip, r.Body, at, i => new Vector3(0f, -drop, -0.01f * r.Height * k[i]));
        return clip;
    }

    private static AnimationClip Die(Rig r, string name)
    {
        var clip = new AnimationClip(name, 1.3f) { WrapMode = WrapMode.ClampForever };
        float[] at = [0f, 0.25f, 0.55f, 0.85f, 0.97f, 1.1f, 1.3f];
        // Falling is slow to start and fast to finish, with a small bounce on the ground.
        float[] fall = [0f, 0.08f, 0.4f, 1f, 0.94f, 1f, 1f];
        float[] knee = [0f, 0.9f, 1f, 0.4f, 0.2f, 0.1f, 0.1f];
        float drop = r.BodyHeight * 0.82f;
        Keys(clip, r.Body, at, i => new Vector3(-88f * fall[i], 0f, 6f * fall[i]));
        KeysMove(clip, r.Body, at, i => new Vector3(0f, -drop * fall[i] - 0.08f * r.Height * knee[i] * (1f - fall[i]), 0f));
        Keys(clip, r.LeftLeg, at, i => new Vector3(-25f * knee[i] - 8f * fall[i], 0f, -6f * fall[i]));
        Keys(clip, r.RightLeg, at, i => new Vector3(-18f * knee[i] - 4f * fall[i], 0f, 8f * fall[i]));
        Keys(clip, r.LeftShin, at, i => new Vector3(50f * knee[i], 0f, 0f));
        Keys(clip, r.RightShin, at, i => new Vector3(40f * knee[i], 0f, 0f));
        Keys(clip, r.LeftArm, at, i => new Vector3(-40f * fall[i], 0f, -75f * fall[i]));
        Keys(clip, r.RightArm, at, i => new Vector3(-30f * fall[i], 0f, 80f * fall[i]));
        Keys(clip, r.LeftForearm, at, i => new Vector3(-20f * fall[i], 0f, 0f));
        Keys(clip, r.RightForearm, at, i => new Vector3(-35f * fall[i], 0f, 0f));
        Keys(clip, r.Torso, at, i => new Vector3(-10f * knee[i], 0f, 0f));
        Keys(clip, r.Head, at, i => new Vector3(18f * knee[i] - 22f * fall[i] + (i == 4 ? 10f : 0f), 15f * fall[i], 0f));
        return clip;
    }

    // ---- curve building -------------------------------------------------------------------------

    /// <summary>A looping rotation: <paramref name="offset"/> of the phase (0 to 2π over the cycle) added to the rest angles.</summary>
    private static void Rotate(AnimationClip clip, Part? part, float cycle, Func<float, Vector3> offset)
    {
        if (part == null) return;
        var (x, y, z) = Cycle(cycle, p => part.RestEuler + offset(p));
        clip.SetEuler(part.Path, x, y, z);
    }

    private static void Move(AnimationClip clip, Part? part, float cycle, Func<float, Vector3> offset)
    {
        if (part == null) return;
        var (x, y, z) = Cycle(cycle, p => part.RestPosition + offset(p));
        clip.SetPosition(part.Path, x, y, z);
    }

    private static (AnimationCurve, AnimationCurve, AnimationCurve) Cycle(float cycle, Func<float, Vector3> value)
    {
        var xs = new float[KeysPerCycle + 1];
        var ys = new float[KeysPerCycle + 1];
        var zs = new float[KeysPerCycle + 1];
        for (int i = 0; i <= KeysPerCycle; i++)
        {
            // The last key repeats the first exactly, so the loop closes.
            var v = value(i == KeysPerCycle ? 0f : i * 2f * MathF.PI / KeysPerCycle);
            xs[i] = v.X;
            ys[i] = v.Y;
            zs[i] = v.Z;
        }
        return (AnimationCurve.Sampled(Interpolation.Smooth, cycle, xs, periodic: true),
            AnimationCurve.Sampled(Interpolation.Smooth, cycle, ys, periodic: true),
            AnimationCurve.Sampled(Interpolation.Smooth, cycle, zs, periodic: true));
    }

    /// <summary>A one-off move: rotation offsets from the rest pose at the given times.</summary>
    private static void Keys(AnimationClip clip, Part? part, float[] times, Func<int, Vector3> offset)
    {
        if (part == null) return;
        var keys = new (float, Vector3)[times.Length];
        for (int i = 0; i < times.Length; i++) keys[i] = (times[i], part.RestEuler + offset(i));
        clip.SetEuler(part.Path, Interpolation.Smooth, keys);
    }

    private static void KeysMove(AnimationClip clip, Part? part, float[] times, Func<int, Vector3> offset)
    {
        if (part == null) return;
        var keys = new (float, Vector3)[times.Length];
        for (int i = 0; i < times.Length; i++) keys[i] = (times[i], part.RestPosition + offset(i));
        clip.SetPosition(part.Path, Interpolation.Smooth, keys);
    }
}
