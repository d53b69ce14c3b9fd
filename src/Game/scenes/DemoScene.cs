/*
 * Builds a small demo world in code and holds the behaviours that keep it moving. Build makes one
 * height grid, levels its middle, and gives it to the drawn terrain, its collider and the
 * navigation input, so the three agree. Walls and crates add their boxes to that same input before
 * the mesh is baked; walkers, ball and camera follow. After that the behaviours run independently,
 * sharing only the lazily made clips. Walkers and ball look up sibling components in Start, so
 * Build must attach those to the same object.
 */
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Scenes;
using Dustline.Engine.UI;
using Dustline.Game.Platform.SoldierKit;
using Dustline.Game.Content;

namespace Dustline.Game.Scenes;

/// <summary>
/// A small yard that shows every part of the engine at once: dunes, walls and crates that block,
/// soldiers walking between posts on the navigation mesh, a ball that bounces, sound and text.
/// </summary>
public sealed class DemoScene : ISceneDescription
{
    public const string SceneName = "Demo";
    public string Name => SceneName;

    /// <summary>
    /// 101 samples one unit apart span 100 units, so with this origin the grid runs from -50 to 50
    /// on X and Z, and sample 50 falls on 0.
    /// </summary>
    private const int Samples = 101;
    private const float Cell = 1f;
    private static readonly Vector3 Origin = new(-50f, 0f, -50f);

    private static readonly Material Sand = new("Demo sand", new Rgba(0.86f, 0.72f, 0.52f), TextureKind.Sand, 0.6f);
    private static readonly Material Wall = new("Demo wall", new Rgba(0.78f, 0.66f, 0.5f), TextureKind.Concrete, 0.7f);
    private static readonly Material Ball = new("Demo ball", new Rgba(0.85f, 0.2f, 0.15f)) { Shininess = 0.6f };

    public void Build(World world)
    {
        var env = world.Rendering;
        env.Fog.Start = 20f;
        env.Fog.End = 85f;
        env.Ambient = new Rgba(0.34f, 0.32f, 0.3f);

        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();

        var heights = ProceduralTerrain.Dunes(Samples, Samples, Cell, 2.5f, seed: 7, featureSize: 30f);
        // The yard in the middle is level, so the walls stand on flat ground.
        for (int ix = 0; ix < Samples; ix++)
        {
            for (int iz = 0; iz < Samples; iz++)
            {
                float x = Origin.X + ix * Cell, z = Origin.Z + iz * Cell;
                // Taking the larger of the two distances makes the level area a square: t is 0 up
                // to 16 units from the centre and 1 from 28 on.
                float t = MathX.Clamp01((MathF.Max(MathF.Abs(x), MathF.Abs(z)) - 16f) / 12f);
                // Smoothstep of t, flat at both ends, so the dunes rise without a crease. At 22
                // units out t is 0.5 and the height is halved. The array is changed in place, so
                // this must finish before terrain, collider and navigation read it.
                heights[ix, iz] *= t * t * (3f - 2f * t);
            }
        }
        var terrain = ProceduralTerrain.Build(world, "Terrain", heights, Cell, Origin, Sand);
        terrain.AddComponent<TerrainCollider>().Data = new HeightField(heights, Cell, Origin);

        var nav = new NavBakeInput
        {
            HeightGrid = heights,
            HeightGridOriginX = Origin.X,
            HeightGridOriginZ = Origin.Z,
            HeightGridSpacing = Cell,
        };
        // Each wall's centre sits at half its height, 1.25 of 2.5, so its base rests at 0, the
        // level of the yard.
        Block(world, nav, "Wall north", new Vector3(0, 1.25f, 8f), new Vector3(14f, 2.5f, 0.6f), Wall);
        Block(world, nav, "Wall west", new Vector3(-9f, 1.25f, -2f), new Vector3(0.6f, 2.5f, 12f), Wall);
        Block(world, nav, "Wall east", new Vector3(9f, 1.25f, -5f), new Vector3(0.6f, 2.5f, 8f), Wall);
        foreach (var (x, z, stack) in new[] { (3f, 2f, 2), (-4f, -6f, 1), (5f, -8f, 1), (-2f, 12f, 2), (12f, 4f, 1) })
        {
            for (int k = 0; k < stack; k++)
            {
                var crate = Props.Crate(world, $"Crate {x},{z}", 1.2f);
                // Heights count from 0 and not from the terrain, so stacks must stay in the level
                // square. Crates are 1.2 high: the first centre is at 0.6, the second at 1.8.
                crate.Transform.Position = new Vector3(x, 0.6f + k * 1.2f, z);
                crate.Transform.EulerAngles = new Vector3(0, x * 17f + k * 20f, 0);
                crate.AddComponent<BoxCollider>().Size = new Vector3(1.2f);
            }
            // One box stands for the whole stack. For two crates its centre and half height are
            // both 1.2, so it reaches from 0 to 2.4.
            nav.AddBox(new Vector3(x, 0.6f * stack, z), new Vector3(0.6f, 0.6f * stack, 0.6f), Quaternion.Identity);
        }
        // Baked after the last AddBox, so the mesh takes in the walls and crates. The limits stay
        // 5 units inside the terrain's edge, and the radius matches the one given to each walker.
        world.Navigation.Bake(new NavBakeSettings { MinX = -45, MaxX = 45, MinZ = -45, MaxZ = 45, AgentRadius = 0.4f }, nav);

        // Walker i starts on posts[i], so there must be at least as many posts as uniforms. Their
        // Y of 0 holds because none lies more than 16 units out on either axis.
        var posts = new[] { new Vector3(-5, 0, 3), new Vector3(6, 0, 5), new Vector3(4, 0, -12), new Vector3(-14, 0, -10), new Vector3(14, 0, -14), new Vector3(-6, 0, 16) };
        var uniforms = new[] { new Rgba(0.36f, 0.4f, 0.25f), new Rgba(0.55f, 0.47f, 0.33f), new Rgba(0.3f, 0.33f, 0.38f), new Rgba(0.45f, 0.38f, 0.28f) };
        for (int i = 0; i < uniforms.Length; i++)
        {
            var soldier = Figures.BuildSoldier(world, $"Walker {i}", uniforms[i]);
            soldier.Transform.Position = posts[i];
            var agent = soldier.AddComponent<NavAgent>();
            agent.Speed = 2.2f + i * 0.3f;
            agent.Radius = 0.4f;
            var animator = soldier.AddComponent<Animator>();
            animator.Controller = FigureClips.Build(soldier).Controller();
            var walker = soldier.AddComponent<DemoWalker>();
            walker.Posts = posts;
            // Gives 1, 3, 5 and 1 for the walkers starting at posts 0 to 3, so none is sent first
            // to the post it stands on.
            walker.Next = (i * 2 + 1) % posts.Length;
            var feet = soldier.AddComponent<AudioSource>();
            feet.SpatialBlend = 1f;
            feet.MaxDistance = 30f;
            feet.Rolloff = AudioRolloff.Linear;
        }

        var ball = world.CreateObject("Ball");
        ball.Transform.Position = new Vector3(-1f, 6f, -2f);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        // The collider below repeats this radius; change both together, or the ball will seem to
        // sink or hover.
        ballRenderer.Mesh = Meshes.Sphere(0.4f);
        ballRenderer.Material = Ball;
        var ballCollider = ball.AddComponent<SphereCollider>();
        ballCollider.Radius = 0.4f;
        ballCollider.Bounciness = 0.8f;
        ball.AddComponent<Rigidbody>().Mass = 0.5f;
        var bounce = ball.AddComponent<AudioSource>();
        bounce.SpatialBlend = 1f;
        bounce.MaxDistance = 40f;
        bounce.Rolloff = AudioRolloff.Linear;
        ball.AddComponent<DemoBall>();

        var camera = world.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>().FieldOfView = 55f;
        camera.AddComponent<AudioListener>();
        var ambience = camera.AddComponent<AudioSource>();
        ambience.Clip = DemoSounds.Wind.Value;
        ambience.Loop = true;
        ambience.Volume = 0.35f;
        ambience.SpatialBlend = 0f;
        camera.AddComponent<DemoOrbit>();

        var canvas = UiFactory.Canvas(world, "Demo Canvas");
        var title = UiFactory.Text(world, "Title", canvas.SceneObject, Anchors.TopLeft, new Vector2(40, -30), new Vector2(900, 60),
            "DUSTLINE  ·  engine yard", 40, TextAnchor.UpperLeft, bold: true);
        title.Shadow = new Rgba(0f, 0f, 0f, 0.6f);
        var hint = UiFactory.Text(world, "Hint", canvas.SceneObject, Anchors.TopLeft, new Vector2(40, -86), new Vector2(900, 40),
            "Soldiers walk between posts around the walls; the ball bounces.", 26, TextAnchor.UpperLeft);
        hint.Shadow = new Rgba(0f, 0f, 0f, 0.6f);
    }

    /// <summary>
    /// Adds a wall to the drawn scene, the physics and the navigation input together. The collider
    /// takes the full size, the navigation box half of it, and neither is rotated.
    /// </summary>
    private static void Block(World world, NavBakeInput nav, string name, Vector3 centre, Vector3 size, Material material)
    {
        var wall = Props.Box(world, name, size, material);
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = size;
        foreach (var r in wall.Components)
        {
            if (r is MeshRenderer mr) mr.IsStatic = true;
        }
        nav.AddBox(centre, size * 0.5f, Quaternion.Identity);
    }
}

/// <summary>Sounds of the demo, made once.</summary>
internal static class DemoSounds
{
    /// <summary>
    /// Each Lazy makes its clip on first use and then returns the same one, so the walkers share
    /// one set of footsteps.
    /// </summary>
    public static readonly Lazy<AudioClip> Wind = new(() => AudioClip.Later("Wind", Synth.WindLoop));
    public static readonly Lazy<AudioClip> Bounce = new(() => AudioClip.Later("Impact", Synth.Impact));
    public static readonly Lazy<AudioClip[]> Steps = new(() =>
        [AudioClip.Later("Footstep_Sand_0", () => Synth.FootstepSand(0)), AudioClip.Later("Footstep_Sand_1", () => Synth.FootstepSand(1)), AudioClip.Later("Footstep_Sand_2", () => Synth.FootstepSand(2))]);
}

/// <summary>Walks from post to post on the navigation mesh, animating and stepping as it goes.</summary>
public sealed class DemoWalker : Behaviour
{
    /// <summary>
    /// Must be filled before Start, which indexes it at once; the empty default would throw there.
    /// </summary>
    public Vector3[] Posts = [];
    public int Next;
    public float StepInterval = 0.45f;

    [NonSerialized] private NavAgent _agent = null!;
    [NonSerialized] private Animator _animator = null!;
    [NonSerialized] private AudioSource _feet = null!;
    [NonSerialized] private float _stepClock;
    /// <summary>
    /// World time at which the pause at a post ends; 0 means no pause has been set.
    /// </summary>
    [NonSerialized] private float _waitUntil;
    [NonSerialized] private int _step;

    protected override void Start()
    {
        _agent = GetComponent<NavAgent>()!;
        _animator = GetComponent<Animator>()!;
        _feet = GetComponent<AudioSource>()!;
        _agent.SetDestination(Posts[Next]);
    }

    protected override void Update()
    {
        var clock = World.Time;
        // The squared speed is compared to avoid a root: 0.05 is a speed of about 0.22, below
        // which the walker counts as standing.
        bool moving = _agent.HasPath && _agent.Velocity.LengthSquared() > 0.05f;
        _animator.SetInteger(SoldierAnimator.StateParameter, (int)(moving ? SoldierAnimState.Walking : SoldierAnimState.Standing));
        if (moving)
        {
            _stepClock += clock.DeltaTime;
            if (_stepClock >= StepInterval)
            {
                _stepClock = 0f;
                var steps = DemoSounds.Steps.Value;
                // The counter runs on and the remainder picks the clip, so the three sounds play
                // in turn: 0, 1, 2, 0.
                _feet.PlayOneShot(steps[_step++ % steps.Length], 0.6f);
            }
            return;
        }
        if (_waitUntil == 0f)
        {
            // A short look around at each post before moving on.
            _waitUntil = clock.Time + 1f + World.Random.Range(0f, 1.5f);
        }
        else if (clock.Time >= _waitUntil)
        {
            _waitUntil = 0f;
            // The offset runs from 1 to at most Posts.Length - 1, so the next post differs from
            // the current one, given two or more posts. With six posts, Next at 4 and a draw of 3,
            // (4 + 1 + 3) % 6 gives 2.
            Next = (Next + 1 + World.Random.Range(0, Posts.Length - 2)) % Posts.Length;
            _agent.SetDestination(Posts[Next]);
        }
    }
}

/// <summary>Knocks when it lands hard, and is thrown up again once it has settled.</summary>
public sealed class DemoBall : Behaviour, ICollisionHandler
{
    [NonSerialized] private Rigidbody _body = null!;
    [NonSerialized] private AudioSource _audio = null!;
    [NonSerialized] private float _still;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>()!;
        _audio = GetComponent<AudioSource>()!;
    }

    public void OnCollisionEnter(Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        // Contacts at a speed of 1 or less stay silent. Above that, volume grows with speed: 4
        // plays at 0.5, and 8 or more at full.
        if (speed > 1f) _audio.PlayOneShot(DemoSounds.Bounce.Value, MathX.Clamp01(speed / 8f));
    }

    protected override void FixedUpdate()
    {
        // Time adds up only while the speed is below 0.2; one faster step sets it back to 0, so a
        // brief slow moment in a bounce does not count as rest.
        _still = _body.Velocity.LengthSquared() < 0.04f ? _still + World.Time.DeltaTime : 0f;
        if (_still > 1.5f)
        {
            // Cleared with the throw, so the next one needs a full new rest.
            _still = 0f;
            var r = World.Random;
            _body.AddForce(new Vector3(r.Range(-2f, 2f), r.Range(6f, 9f), r.Range(-2f, 2f)), ForceMode.VelocityChange);
        }
    }
}

/// <summary>A slow circle around the yard, looking at its centre.</summary>
public sealed class DemoOrbit : Behaviour
{
    public float Radius = 24f;
    public float Height = 9f;
    public float DegreesPerSecond = 6f;
    public float Angle = 200f;

    protected override void LateUpdate()
    {
        // At 6 degrees a second a full circle takes 60 seconds. The angle is not wrapped, as sine
        // and cosine repeat by themselves.
        Angle += DegreesPerSecond * World.Time.DeltaTime;
        float a = Angle * MathX.Deg2Rad;
        // Angle 0 lies on the +Z side; the starting 200 degrees puts the camera near X -8.2, Z
        // -22.6. The position is set before LookAt, so the view is aimed from this frame's place.
        Transform.Position = new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.LookAt(new Vector3(0f, 1f, 0f));
    }
}
