/*
 * Builds the world for the air-combat scenes: hills round a levelled airfield, a plain beyond
 * them, clouds, the player's aircraft with its chase camera, and inactive templates for enemies,
 * missiles and explosions. Build sets sky, fog and physics step, lays the land and returns the
 * HeightField its scenery stands on. The explosion and missile templates must exist before
 * EnemyTemplate and PlayerPlane, which pass them to Airframe, the shared fitting of body, engine
 * and weapons. ChaseRig needs an aircraft already placed. Static lazy meshes, pictures and sounds
 * are made once and shared between worlds, while AirStepRate holds the physics step until it is
 * destroyed.
 */
using System.Numerics;
using CorvaneKit;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content;
using Dustline.Game.Platform.Aircraft;

namespace Dustline.Game.Scenes;

/// <summary>What the two air-combat scenes share: the land, the sky and the aircraft.</summary>
internal static class AirScenery
{
    /// <summary>
    /// These strings tie the objects built here to the code that looks for them: enemies aim at
    /// PlayerTag, while the player's missiles, indicator and radar look for EnemyTag. Hills, plain,
    /// outcrops and buildings carry SceneTag; the runway has a tag of its own, so touching it can
    /// be told from touching other ground.
    /// </summary>
    public const string PlayerTag = "Player";
    public const string EnemyTag = "Enemy";
    public const string SceneTag = "Scene";
    public const string AirportTag = "Airport";

    /// <summary>Height of the levelled valley the runway lies in.</summary>
    public const float ValleyLevel = 20f;

    /// <summary>How far in from the map's edge the hills start to sink into the plain.</summary>
    private const float EdgeBlend = 1500f;

    /// <summary>
    /// Each Lazy runs its factory at the first Value and keeps the result for the life of the
    /// process. Aircraft and scenes therefore share one instance, and a change made to it through
    /// one of them would show on the others.
    /// </summary>
    private static readonly Lazy<Mesh> PlayerMesh = new(() => Content.Aircraft.Mesh(Content.Aircraft.PlayerPaint, "Player aircraft"));
    private static readonly Lazy<Mesh> EnemyMesh = new(() => Content.Aircraft.Mesh(Content.Aircraft.EnemyPaint, "Enemy aircraft"));
    private static readonly Lazy<Mesh> EnemyMesh2 = new(() => Content.Aircraft.Mesh(Content.Aircraft.EnemyPaint2, "Enemy aircraft 2"));
    private static readonly Lazy<Mesh> MissileMesh = new(Content.Aircraft.MissileMesh);
    public static readonly Lazy<Picture> LogoPicture = new(AirArt.Logo);
    private static readonly Lazy<Picture> ChaseCross = new(AirArt.ChaseCrosshair);
    private static readonly Lazy<Picture> CockpitCross = new(AirArt.CockpitCrosshair);
    private static readonly Lazy<Picture> Marker = new(AirArt.EnemyMarker);
    private static readonly Lazy<Picture> CannonIcon = new(AirArt.CannonIcon);
    private static readonly Lazy<Picture> MissileIcon = new(AirArt.MissileIcon);
    private static readonly Lazy<AudioClip> CannonSound = Synth.Later("Cannon", Synth.Cannon);
    private static readonly Lazy<AudioClip> MissileSound = Synth.Later("Missile", Synth.Missile);
    private static readonly Lazy<AudioClip> BlastSound = Synth.Later("Explosion", Synth.Explosion);
    private static readonly Lazy<AudioClip> EngineSound = Synth.Later("JetEngine", Synth.JetEngineLoop);
    private static readonly Lazy<AudioClip> CrashSound = Synth.Later("Impact", Synth.Impact);

    /// <summary>
    /// Used by both the hills and the plain round them, so the ground keeps one look across the
    /// map's edge.
    /// </summary>
    private static readonly Material Ground = new("Hills", new Rgba(0.5f, 0.56f, 0.36f), TextureKind.Grass, 0.05f);
    private static readonly Material Concrete = new("Runway", new Rgba(0.32f, 0.33f, 0.34f), TextureKind.Concrete, 0.2f);
    private static readonly Material Paint = new("Runway paint", new Rgba(0.92f, 0.92f, 0.88f));
    private static readonly Material Hangar = new("Hangar", new Rgba(0.5f, 0.52f, 0.5f), TextureKind.Metal, 0.3f);
    /// <summary>
    /// The base colour is white because trunk and needles get their own colours, part by part, in
    /// PineMesh.
    /// </summary>
    private static readonly Material Pines = new("Pines", Rgba.White, TextureKind.Grass, 0.5f);
    /// <summary>
    /// The trunk stands with its foot at height 0 and the upper cone ends a little under 8.
    /// Boulders relies on both: it places trees by their foot and divides the wanted height by 8 to
    /// get a scale. FarPineMesh must keep the same sizes and colours, or trees would visibly change
    /// where the two swap.
    /// </summary>
    private static readonly Lazy<Mesh> PineMesh = new(() => Meshes.Merge("Pine", [
        new MeshPart(Meshes.Cylinder(0.35f, 2f, 6), Matrix4x4.CreateTranslation(0f, 1f, 0f), new Rgba(0.36f, 0.25f, 0.16f)),
        new MeshPart(Meshes.Cone(2.2f, 4.5f, 8), Matrix4x4.CreateTranslation(0f, 3.8f, 0f), new Rgba(0.2f, 0.36f, 0.18f)),
        new MeshPart(Meshes.Cone(1.6f, 3.5f, 8), Matrix4x4.CreateTranslation(0f, 5.9f, 0f), new Rgba(0.24f, 0.42f, 0.2f)),
    ]));
    // Seen from past FarPines a tree is a few pixels tall: fewer sides make the same few pixels.
    private static readonly Lazy<Mesh> FarPineMesh = new(() => Meshes.Merge("Far pine", [
        new MeshPart(Meshes.Cylinder(0.35f, 2f, 4), Matrix4x4.CreateTranslation(0f, 1f, 0f), new Rgba(0.36f, 0.25f, 0.16f)),
        new MeshPart(Meshes.Cone(2.2f, 4.5f, 6), Matrix4x4.CreateTranslation(0f, 3.8f, 0f), new Rgba(0.2f, 0.36f, 0.18f)),
        new MeshPart(Meshes.Cone(1.6f, 3.5f, 6), Matrix4x4.CreateTranslation(0f, 5.9f, 0f), new Rgba(0.24f, 0.42f, 0.2f)),
    ]));
    /// <summary>
    /// Distance at which a forest piece changes to its simpler mesh.
    /// </summary>
    private const float FarPines = 1500f;
    private static readonly Material Boulder = new("Boulder", new Rgba(0.55f, 0.52f, 0.47f), TextureKind.Rock, 0.05f);

    // ---- the land and the sky -------------------------------------------------------------------

    public static HeightField Build(World world, AirCombatData data)
    {
        var r = world.Rendering;
        r.Sky.Top = new Rgba(0.18f, 0.4f, 0.78f);
        r.Sky.Horizon = new Rgba(0.72f, 0.82f, 0.92f);
        r.Sky.Bottom = new Rgba(0.5f, 0.55f, 0.45f);
        r.Ambient = new Rgba(0.22f, 0.23f, 0.26f);
        r.SkyLight = 0.45f;
        // Linear fog is complete at 6500, short of the 6800 far plane of both cameras, so land is
        // cut off only where the fog already hides it. Move these distances together.
        r.Fog.Mode = FogMode.Linear;
        r.Fog.Start = 1500f;
        r.Fog.End = 6500f;
        r.Fog.Color = null;

        // The step rate lives on an object of this world, so it is put back when that object is
        // destroyed with the scene.
        world.CreateObject("Physics step").AddComponent<AirStepRate>();

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Euler.ToQuaternion(42f, 35f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 1.1f;

        // The terrain comes before the boulders because outcrops and pines read their ground
        // height from its field. Callers get the same field for their own height queries.
        var field = Terrain(world, data.terrain);
        Runway(world);
        Boulders(world, data.terrain, field);
        Clouds(world, data.clouds);
        return field;
    }

    private static HeightField Terrain(World world, TerrainData t)
    {
        // One more sample than cells, since a row of cells needs a post at both ends: a halfSize
        // of 4000 with a cell of 40 gives 200 cells and 201 samples. The grid is centred on the
        // world's origin.
        int samples = (int)(t.halfSize * 2f / t.cell) + 1;
        var origin = new Vector3(-t.halfSize, 0f, -t.halfSize);
        var h = new float[samples, samples];
        // Turns metres on the map into noise units: one featureSize is one unit, so a larger value
        // makes broader hills. It must not be zero.
        float f = 1f / t.featureSize;
        for (int ix = 0; ix < samples; ix++)
        {
            for (int iz = 0; iz < samples; iz++)
            {
                float x = origin.X + ix * t.cell, z = origin.Z + iz * t.cell;
                // The seed moves the place where the noise is read, so another seed gives other
                // hills. The ridge term below takes no seed, and its lines stay in the same places
                // on the map.
                float n = ProceduralNoise.Fractal(new Vector3(x * f + t.seed * 13.1f, 0.5f, z * f + t.seed * 7.7f), 4);
                // Ridges on the broad hills: the skyline reads as mountains, not as a blanket.
                float ridge = 1f - MathF.Abs(ProceduralNoise.Value(new Vector3(x * f * 2.7f, 0.5f, z * f * 2.7f)) * 2f - 1f);
                // The clamp keeps the base of the power within 0 to 1, so the result stays between
                // 0 and t.height and Pow never gets a negative base. The exponent presses low
                // ground down more than peaks: n 0.6 with ridge 0.5 gives 0.585, which becomes
                // about 0.42, or some 212 units at a height of 500.
                float y = t.height * MathF.Pow(MathX.Clamp01(n * 0.85f + ridge * ridge * 0.3f), 1.6f);
                // The valley of the airfield: flat along the runway, rising into the hills.
                float dx = MathF.Abs(x), dz = MathF.Max(0f, MathF.Abs(z) - 900f);
                // Distance is measured to the centreline between z -900 and 900, the strip's full
                // length, so the valley has rounded ends. With runwayFlat 1000 the ground is level
                // out to 400, half risen at 900 and fully hills from 1400 on.
                float away = MathX.Clamp01((MathF.Sqrt(dx * dx + dz * dz) - t.runwayFlat * 0.4f) / t.runwayFlat);
                // Smoothstep: the slope is zero at both ends, so neither the valley floor nor the
                // hills meet the blend in a crease.
                away = away * away * (3f - 2f * away);
                // The hills die down toward the map's edge into the plain around it, so the
                // horizon is ground all round, however far a pilot strays.
                float edge = MathX.Clamp01((t.halfSize - MathF.Max(MathF.Abs(x), MathF.Abs(z))) / EdgeBlend);
                // This is 0 on the map's border and 1 from EdgeBlend inward, measured square like
                // the map itself.
                edge = edge * edge * (3f - 2f * edge);
                // Blends away from the valley's level, not from zero: where either factor is 0 the
                // height is exactly ValleyLevel, which is what lets runway and plain join without
                // a step. A hill of 220 with away 0.5 and edge 1 becomes 20 + 200 * 0.5 = 120. In
                // the open hills y stands alone and may lie below the valley.
                h[ix, iz] = ValleyLevel + (y - ValleyLevel) * away * edge;
            }
        }
        Plain(world, t.halfSize);
        var terrain = ProceduralTerrain.Build(world, "Terrain", h, t.cell, origin, Ground, 40);
        terrain.Tag = SceneTag;
        // The collision field uses the same heights, cell and origin as the drawn mesh. Change one
        // without the other and aircraft would strike ground that is not where it is seen.
        var field = new HeightField(h, t.cell, origin);
        terrain.AddComponent<TerrainCollider>().Data = field;
        return field;
    }

    private static void Runway(World world)
    {
        var runway = world.CreateObject("Runway");
        runway.Tag = AirportTag;
        // Raised a little over the valley floor, so an aircraft rolling on it is clear of the ground.
        runway.Transform.Position = new Vector3(0f, ValleyLevel + 0.6f, 0f);
        var strip = world.CreateObject("Strip", runway);
        var sr = strip.AddComponent<MeshRenderer>();
        sr.Mesh = Meshes.Box(new Vector3(60f, 2f, 1800f), "Runway");
        sr.Material = Concrete;
        sr.IsStatic = true;
        // The collider sits on the tagged parent, not on the strip, so what an aircraft touches is
        // the object with AirportTag. Its size must follow the strip's box above.
        runway.AddComponent<BoxCollider>().Size = new Vector3(60f, 2f, 1800f);
        var stripes = new List<MeshPart>();
        var dash = Meshes.Box(new Vector3(1.5f, 0.1f, 30f));
        // Dashes 30 long every 60 leave gaps of 30: 29 dashes from -840 to 840. The strip's upper
        // face is at 1, and a height of 1.02 lifts the 0.1 thick paint just clear of it, so the
        // two surfaces do not flicker through each other.
        for (float z = -840f; z <= 840f; z += 60f) stripes.Add(new MeshPart(dash, Matrix4x4.CreateTranslation(0f, 1.02f, z)));
        var bar = Meshes.Box(new Vector3(2f, 0.1f, 40f));
        for (int i = -6; i <= 6; i++)
        {
            // The middle bar is left out because the last centreline dash reaches to 855, into the
            // stretch the bars cover. That leaves six bars on each side, at 4 to 24 from the
            // centre, inside the strip's half width of 30.
            if (i == 0) continue;
            stripes.Add(new MeshPart(bar, Matrix4x4.CreateTranslation(i * 4f, 1.02f, -860f)));
            stripes.Add(new MeshPart(bar, Matrix4x4.CreateTranslation(i * 4f, 1.02f, 860f)));
        }
        var marks = world.CreateObject("Markings", runway);
        var mr = marks.AddComponent<MeshRenderer>();
        mr.Mesh = Meshes.Merge("Runway markings", stripes);
        mr.Material = Paint;
        mr.IsStatic = true;

        for (int i = 0; i < 4; i++)
        {
            var hangar = Props.Box(world, $"Hangar {i + 1}", new Vector3(50f, 18f, 40f), Hangar);
            hangar.Tag = SceneTag;
            // The hangars stand 70 apart and are 40 deep, which leaves 30 between them. Their near
            // wall is at x 85, well outside the runway's edge at 30.
            hangar.Transform.Position = new Vector3(110f, ValleyLevel, -500f + i * 70f);
            if (hangar.GetComponent<MeshRenderer>() is { } hr) hr.IsStatic = true;
            // The box is a unit box scaled to size, standing on its base: so is its collider.
            hangar.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.5f, 0f);
        }
        var tower = Props.Box(world, "Tower", new Vector3(10f, 40f, 10f), Concrete);
        tower.Tag = SceneTag;
        tower.Transform.Position = new Vector3(-90f, ValleyLevel, 200f);
        if (tower.GetComponent<MeshRenderer>() is { } tr) tr.IsStatic = true;
        tower.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.5f, 0f);
    }

    /// <summary>
    /// Outcrops and pines on the hills: things close to the ground that show how fast it passes.
    /// Each kind is merged into a few big pieces of the map, so hundreds of them cost a few draws.
    /// </summary>
    /// <summary>
    /// Flat ground in a ring round the map, out past the cameras' reach: four slabs at the valley's
    /// level, solid and tagged like the hills, so flying low out there still ends on the ground.
    /// </summary>
    private static void Plain(World world, float halfSize)
    {
        // Longer than the cameras' far plane of 6800, so from the map's border the outer rim of
        // the plain is still out of sight.
        const float reach = 8000f;
        float outer = halfSize + reach, mid = halfSize + reach / 2f;
        var plain = world.CreateObject("Plain");
        plain.Tag = SceneTag;
        (Vector3 Center, Vector2 Size)[] slabs =
        [
            (new Vector3(0f, 0f, mid), new Vector2(outer * 2f, reach)),
            (new Vector3(0f, 0f, -mid), new Vector2(outer * 2f, reach)),
            (new Vector3(mid, 0f, 0f), new Vector2(reach, halfSize * 2f)),
            (new Vector3(-mid, 0f, 0f), new Vector2(reach, halfSize * 2f)),
        ];
        // The two z slabs run the full outer width and the two x slabs only fill the map's length
        // between them, so corners are covered once and no slabs overlap. With halfSize 4000 the
        // first is 24000 by 8000 and covers z 4000 to 12000.
        for (int i = 0; i < slabs.Length; i++)
        {
            var (center, size) = slabs[i];
            var slab = world.CreateObject("Plain " + (i + 1), plain);
            slab.Tag = SceneTag;
            slab.Transform.Position = new Vector3(center.X, ValleyLevel, center.Z);
            var r = slab.AddComponent<MeshRenderer>();
            r.Mesh = Meshes.Plane(size.X, size.Y, 1, "Plain");
            r.Material = Ground;
            r.IsStatic = true;
            var box = slab.AddComponent<BoxCollider>();
            box.Size = new Vector3(size.X, 20f, size.Y);
            // Centred 10 below, the 20 thick box has its upper face level with the drawn plane,
            // and its depth gives a fast aircraft something to hit.
            box.Center = new Vector3(0f, -10f, 0f);
        }
    }

    /// <summary>
    /// Scatters outcrops and pines, sorts them by position into a 4 by 4 grid of lists, then merges
    /// each list into one mesh through Piece. Outcrops also get a collider each; pines get none.
    /// </summary>
    private static void Boulders(World world, TerrainData t, HeightField field)
    {
        const int Chunks = 4;
        // One generator feeds both loops, so a seed repeats the same layout. Adding, removing or
        // reordering a draw, or changing which places are skipped, shifts everything placed after
        // it, pines included.
        var rng = new Random(t.seed);
        var rockMaterial = Boulder;
        var pineMesh = PineMesh.Value;
        var pineMaterial = Pines;

        var rocks = new List<MeshPart>[Chunks * Chunks];
        var trees = new List<MeshPart>[Chunks * Chunks];
        for (int i = 0; i < rocks.Length; i++)
        {
            rocks[i] = new List<MeshPart>();
            trees[i] = new List<MeshPart>();
        }
        int Chunk(float x, float z, float half)
        {
            // Maps -half to half onto columns 0 to 3. With half 3000, x -3000 gives 0 and x 0
            // gives 2; x 3000 would give 4, past the last column, which the clamp brings back to
            // 3.
            int cx = Math.Clamp((int)((x + half) / (2f * half) * Chunks), 0, Chunks - 1);
            int cz = Math.Clamp((int)((z + half) / (2f * half) * Chunks), 0, Chunks - 1);
            return cx + cz * Chunks;
        }

        var colliders = world.CreateObject("Outcrops");
        colliders.Tag = SceneTag;
        // Keeps the centres 400 inside the border, so halfSize must be larger than that.
        float reach = t.halfSize - 400f;
        for (int i = 0; i < 90; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * reach;
            float z = (float)(rng.NextDouble() * 2 - 1) * reach;
            // Leaves the airfield free. Only the centre is tested, but the largest radius is 95,
            // so a rock still stays beyond x 205, clear of the hangars that end at 135. A skipped
            // place is not drawn again, so fewer than 90 outcrops may appear and their numbers may
            // have gaps.
            if (MathF.Abs(x) < 300f && MathF.Abs(z) < 1400f) continue;
            float radius = 25f + (float)rng.NextDouble() * 70f;
            // Sinks the rock by 0.3 of its radius, so its underside does not show on a slope.
            var at = new Vector3(x, field.SampleHeight(x, z) - radius * 0.3f, z);
            var turn = Matrix4x4.CreateRotationY((float)rng.NextDouble() * MathF.Tau);
            // Matrices apply from left to right: size, turn, then place. With the translation
            // earlier, the scale and turn would move the rock across the map too.
            rocks[Chunk(x, z, reach)].Add(new MeshPart(Props.RockMesh(i), Matrix4x4.CreateScale(radius) * turn * Matrix4x4.CreateTranslation(at)));
            var body = world.CreateObject($"Outcrop {i + 1}", colliders);
            body.Tag = SceneTag;
            // The sphere is smaller than the rock and rests on its sunken origin. For radius 50
            // the origin is 15 below ground, the sphere's centre 7.5 above it, and its top 30
            // above it.
            body.Transform.Position = at + new Vector3(0f, radius * 0.45f, 0f);
            body.AddComponent<SphereCollider>().Radius = radius * 0.45f;
        }
        // A fixed square that does not follow halfSize: on a map with a halfSize under 3000, pines
        // would be placed outside the height field.
        const float forest = 3000f;
        for (int i = 0; i < 500; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * forest;
            float z = (float)(rng.NextDouble() * 2 - 1) * forest;
            if (MathF.Abs(x) < 200f && MathF.Abs(z) < 1300f) continue;
            float height = 20f + (float)rng.NextDouble() * 18f;
            var at = new Vector3(x, field.SampleHeight(x, z) - 1f, z);
            // Heights run from 20 to 38 and the model is about 8 tall, so a height of 24 gives a
            // scale of 3.
            trees[Chunk(x, z, forest)].Add(new MeshPart(pineMesh, Matrix4x4.CreateScale(height / 8f) * Matrix4x4.CreateTranslation(at)));
        }
        var root = world.CreateObject("Hill detail");
        for (int i = 0; i < rocks.Length; i++)
        {
            Piece(world, root, $"Outcrops {i + 1}", rocks[i], rockMaterial);
            var wood = Piece(world, root, $"Forest {i + 1}", trees[i], pineMaterial);
            if (wood != null)
            {
                // The far mesh repeats the same placements with only the tree swapped, so no pine
                // moves or changes size when the detail changes.
                var far = Meshes.Merge($"Forest {i + 1} far", trees[i].Select(p => p with { Mesh = FarPineMesh.Value }));
                wood.Lods = [new MeshLod(far, FarPines)];
            }
        }
    }

    private static MeshRenderer? Piece(World world, SceneObject root, string name, List<MeshPart> parts, Material material)
    {
        // An empty list makes no object, and the caller must then skip the far mesh as well.
        if (parts.Count == 0) return null;
        var o = world.CreateObject(name, root);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Merge(name, parts);
        r.Material = material;
        return r;
    }

    private static void Clouds(World world, int count)
    {
        // A fixed seed of its own keeps the clouds apart from the terrain's seed. As clouds are
        // drawn in turn, a higher count adds new ones and leaves the earlier ones in place.
        var rng = new Random(31);
        var root = world.CreateObject("Clouds");
        for (int i = 0; i < count; i++)
        {
            var centre = new Vector3((float)(rng.NextDouble() * 2 - 1) * 6500f, 1300f + (float)rng.NextDouble() * 900f, (float)(rng.NextDouble() * 2 - 1) * 6500f);
            // Next(3) gives 0 to 2, so a cloud has three to five puffs.
            int puffs = 3 + rng.Next(3);
            for (int k = 0; k < puffs; k++)
            {
                var puff = world.CreateObject("Cloud", root);
                puff.Transform.Position = centre + new Vector3((float)(rng.NextDouble() * 2 - 1) * 260f, (float)(rng.NextDouble() * 2 - 1) * 50f, (float)(rng.NextDouble() * 2 - 1) * 180f);
                var b = puff.AddComponent<Billboard>();
                float size = 260f + (float)rng.NextDouble() * 320f;
                b.Size = new Vector2(size * 1.5f, size);
                float shade = 0.9f + (float)rng.NextDouble() * 0.1f;
                b.Color = new Rgba(shade, shade, shade * 1.02f, 0.85f);
                b.Shape = BillboardShape.Soft;
            }
        }
    }

    // ---- aircraft -------------------------------------------------------------------------------

    public static SceneObject ExplosionTemplate(World world)
    {
        var fx = world.CreateObject("Explosion");
        var e = fx.AddComponent<ExplosionEffect>();
        e.Burst = AirEffects.Explosion;
        e.Smoke = AirEffects.Smoke;
        e.Sound = BlastSound.Value;
        // An aircraft coming apart: a fireball several wingspans across and a long smoke column, seen from the chase view and afar.
        e.Scale = 2.6f;
        e.LifeTime = 5f;
        // The template stays inactive so that it does not go off in the scene itself; aircraft and
        // missile launchers receive it as the effect to use.
        fx.SetActive(false);
        return fx;
    }

    public static SceneObject MissileTemplate(World world)
    {
        var m = world.CreateObject("Missile");
        var model = world.CreateObject("Model", m);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = MissileMesh.Value;
        r.Material = Content.Aircraft.Paint;
        var flame = world.CreateObject("Flame", m);
        // Forward is +Z, so this puts the glow at the missile's tail.
        flame.Transform.LocalPosition = new Vector3(0f, 0f, -1.6f);
        var b = flame.AddComponent<Billboard>();
        b.Size = new Vector2(1.8f, 1.8f);
        b.Color = new Rgba(1f, 0.7f, 0.35f);
        b.Additive = true;
        m.AddComponent<Missile>().Trail = AirEffects.MissileTrail;
        m.SetActive(false);
        return m;
    }

    /// <summary>The aircraft body every aircraft shares: physics, layer, contact rules, weapons and look.</summary>
    private static void Airframe(World world, SceneObject root, FlightSystem flight, PilotData pilot, Mesh mesh, SceneObject explosion,
        SceneObject missile, List<string> missileTargets, Picture? cannonIcon, Picture? missileIcon)
    {
        // The root must already carry Plane_AI or Plane_Player: the Rigidbody and BoxCollider
        // fetched below are expected to be there, and none is added here. Only the AudioSource is
        // added when missing.
        root.Layer = AircraftLayers.Aircraft;
        flight.HP = pilot.hp;
        flight.Speed = pilot.speed;
        flight.SpeedMax = pilot.speedMax;
        flight.Effect = explosion;
        var body = root.GetComponent<Rigidbody>()!;
        body.Mass = 10f;
        body.UseGravity = true;
        // Contacts may push the aircraft but not spin it, which leaves its attitude to the flight
        // code.
        body.FreezeRotation = true;
        // At 300 units a second one 60 Hz step covers 5 units, enough to pass through something
        // thin if only the end positions were tested.
        body.CollisionDetection = CollisionDetectionMode.Continuous;
        var box = root.GetComponent<BoxCollider>()!;
        // The body is a little smaller than the contact probes, so scenery is always felt before it is struck.
        box.Size = new Vector3(7f, 1.6f, 10f);
        box.Center = new Vector3(0f, 0f, 0.5f);
        var hit = root.AddComponent<FlightOnHit>();
        hit.SoundOnHit.Add(CrashSound.Value);
        hit.ContactRadius = 1.8f;
        hit.ContactSpan = 5.5f;
        hit.ContactWing = 4f;
        var engine = root.AddComponent<AircraftEngine>();
        engine.EngineLoop = EngineSound.Value;
        engine.Smoke = AirEffects.DamageSmoke;
        var voice = root.GetComponent<AudioSource>() ?? root.AddComponent<AudioSource>();
        voice.SpatialBlend = 1f;
        voice.MinDistance = 30f;
        voice.MaxDistance = 1500f;
        voice.PlayOnAwake = false;
        Content.Aircraft.AddModel(world, root, mesh);

        var gun = world.CreateObject("Cannon", root);
        // The body's box ends at z 5.5, so shells start 3 units ahead of the aircraft's own
        // collider. The missile rack likewise hangs 0.6 below the box's underside.
        gun.Transform.LocalPosition = new Vector3(0f, -0.2f, 8.5f);
        var cannon = gun.AddComponent<CannonLauncher>();
        Weapon(cannon, pilot.cannon);
        cannon.Spread = pilot.cannon.spread;
        cannon.ShellRadius = pilot.cannon.radius;
        cannon.Muzzle = AirEffects.MuzzleFlash;
        cannon.Impact = AirEffects.ShellImpact;
        cannon.SoundFire = CannonSound.Value;
        cannon.SoundVolume = 0.45f;
        cannon.Icon = cannonIcon;

        var rack = world.CreateObject("Missiles", root);
        rack.Transform.LocalPosition = new Vector3(0f, -1.4f, 2f);
        var launcher = rack.AddComponent<MissileLauncher>();
        Weapon(launcher, pilot.missile);
        launcher.Speed = pilot.missile.speed;
        launcher.TurnSpeed = pilot.missile.turnSpeed;
        // The tags are appended to the launcher's own list, so each aircraft keeps a separate one.
        launcher.TargetTag.AddRange(missileTargets);
        launcher.Missile = missile;
        launcher.Explosion = explosion;
        launcher.SoundFire = MissileSound.Value;
        launcher.Icon = missileIcon;
    }

    private static void Weapon(WeaponLauncher w, WeaponData d)
    {
        w.Damage = d.damage;
        w.FireRate = d.fireRate;
        // Current and full ammunition start equal, so each weapon begins loaded.
        w.Ammo = w.AmmoMax = d.ammo;
        w.ReloadTime = d.reloadTime;
        w.Range = d.range;
    }

    public static SceneObject EnemyTemplate(World world, string name, AircraftPaint paint, PilotData pilot, SceneObject explosion, SceneObject missile)
    {
        var root = world.CreateObject(name);
        // Has to come first: the flight system and AI controller are read from the root straight
        // after it, without a check for null.
        root.AddComponent<Plane_AI>();
        var flight = root.GetComponent<FlightSystem>()!;
        var ai = root.GetComponent<AIController>()!;
        ai.TargetTag.Add(PlayerTag);
        ai.FlyDistance = pilot.flyDistance;
        ai.DistanceAttack = pilot.distanceAttack;
        ai.AttackRate = pilot.attackRate;
        root.AddComponent<EnemyDead>().ScoreAdd = pilot.scoreAdd;
        // Two meshes exist, so a paint other than EnemyPaint gets the second one, whatever its
        // colours are.
        var mesh = paint == Content.Aircraft.EnemyPaint ? EnemyMesh.Value : EnemyMesh2.Value;
        Airframe(world, root, flight, pilot, mesh, explosion, missile, new List<string> { PlayerTag }, null, null);
        // Set after Airframe, which is what adds the engine component.
        root.GetComponent<AircraftEngine>()!.Volume = 0.35f;
        root.SetActive(false);
        return root;
    }

    public static SceneObject PlayerPlane(World world, AirCombatData data, SceneObject explosion, SceneObject missile)
    {
        var root = world.CreateObject("PlayerPlane");
        root.Tag = PlayerTag;
        root.Transform.Position = data.playerStart.Position;
        root.Transform.Rotation = Euler.ToQuaternion(0f, data.playerStart.yaw, 0f);
        // The cockpit view first, so the sight finds it when the aircraft is made.
        var cockpit = world.CreateObject("CockpitCamera", root);
        cockpit.Transform.LocalPosition = new Vector3(0f, 1.12f, 2.4f);
        var cam = cockpit.AddComponent<Camera>();
        cam.FieldOfView = 70f;
        cam.Near = 0.2f;
        cam.Far = 6800f;
        // Camera and listener both start off, so sight and hearing begin with the chase rig and
        // there are not two listeners at once.
        cam.Enabled = false;
        cockpit.AddComponent<AudioListener>().Enabled = false;

        root.AddComponent<Plane_Player>();
        var flight = root.GetComponent<FlightSystem>()!;
        Airframe(world, root, flight, data.player, PlayerMesh.Value, explosion, missile, new List<string> { EnemyTag }, CannonIcon.Value, MissileIcon.Value);
        var indicator = root.GetComponent<Indicator>()!;
        indicator.TargetTag.Add(EnemyTag);
        indicator.NavTexture.Add(Marker.Value);
        indicator.Crosshair = ChaseCross.Value;
        indicator.Crosshair_in = CockpitCross.Value;
        indicator.DistanceSee = 1500f;
        indicator.Alpha = 0.85f;
        var radar = root.GetComponent<RadarDisplay>()!;
        // Overwrites the first entry instead of adding one, so the radar must come with at least
        // one slot.
        radar.TargetTag[0] = EnemyTag;
        root.GetComponent<AircraftEngine>()!.Volume = 0.4f;
        var voice = root.GetComponent<AudioSource>()!;
        // Overrides the full 3D sound set by Airframe, so it must follow that call. The player's
        // own aircraft then sounds equally loud however far the camera trails.
        voice.SpatialBlend = 0f;
        return root;
    }

    public static FlightView ChaseRig(World world, AirCombatData data, SceneObject target)
    {
        var rig = world.CreateObject("FlightView");
        rig.Tag = Camera.MainCameraTag;
        var fwd = target.Transform.Forward;
        // offsetY is a share of the distance behind, not a height: offsetZ 30 with offsetY 0.2
        // starts the rig 30 behind and 6 up. Up is the world's, so a banked aircraft does not tilt
        // the start. offsetX is how far ahead of the aircraft the rig looks, not a shift to the
        // side.
        rig.Transform.Position = target.Transform.Position - fwd * data.chase.offsetZ + Vector3.UnitY * data.chase.offsetY * data.chase.offsetZ;
        rig.Transform.LookAt(target.Transform.Position + fwd * data.chase.offsetX);
        var cam = rig.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.Near = 0.5f;
        cam.Far = 6800f;
        rig.AddComponent<AudioListener>();
        var view = rig.AddComponent<FlightView>();
        view.Target = target;
        view.Offset = new Vector3(data.chase.offsetX, data.chase.offsetY, data.chase.offsetZ);
        view.FollowSpeedMult = data.chase.followSpeedMult;
        view.TurnSpeedMult = data.chase.turnSpeedMult;
        return view;
    }

    /// <summary>Big bold text on dark glass, so read-outs stay legible against a bright sky.</summary>
    public static GuiSkin Skin()
    {
        var skin = GuiSkin.CreateDefault();
        skin.DefaultFontSize = 20;
        skin.Label.Bold = true;
        // Without wrapping a read-out stays on one line, even when its rectangle is narrow.
        skin.Label.WordWrap = false;
        skin.Label.TextColor = new Rgba(0.95f, 0.97f, 1f);
        skin.Label.Padding = 4f;
        skin.Button.FontSize = 22;
        skin.Button.Bold = true;
        return skin;
    }
}

/// <summary>
/// The air scenes step their physics once per 60 Hz frame: aircraft and the chase rig move in the
/// physics step, and at 50 steps a second against 60 frames every fifth frame would repeat a
/// picture, which shows as a stutter of the ground at flying speed. The engine's step comes back
/// when the scene goes.
/// </summary>
public sealed class AirStepRate : Behaviour
{
    public const float Step = 1f / 60f;

    /// <summary>
    /// The step in force before this component woke, in seconds. Keep one such component in a
    /// world: a second would save 1/60 as the value to put back.
    /// </summary>
    [NonSerialized] private float _before;

    protected override void Awake()
    {
        _before = World.Time.FixedDeltaTime;
        World.Time.FixedDeltaTime = Step;
    }

    protected override void OnDestroy() => World.Time.FixedDeltaTime = _before;
}
