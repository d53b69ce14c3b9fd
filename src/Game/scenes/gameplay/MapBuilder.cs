using System.Numerics;
using Dustline.Game.Content;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Level.StandIns;

namespace Dustline.Game.Scenes.GamePlaySetup;

/// <summary>
/// Builds one map variant under its root: a 150 x 150 m height field with flattened pads for the
/// buildings, and props that stand on it. Every solid prop gets a collider, a footprint for the
/// stand-in player and an obstacle for the navigation mesh, so what is seen is what blocks.
/// </summary>
internal sealed class MapBuilder
{
    public const float HalfSize = 75f;
    public const float Walkable = 70f;
    private const int Samples = 151;
    private const float Cell = 1f;

    private readonly World _world;
    private readonly List<(Vector2 Center, Vector2 Half, float Margin, float? Level)> _pads = new();
    private readonly Vector3 _origin = new(-HalfSize, 0f, -HalfSize);
    private readonly StandInGround _ground;
    private float[,]? _heights;
    private int _count;

    public MapBuilder(World world, SceneObject root)
    {
        _world = world;
        Root = root;
        _ground = root.AddComponent<StandInGround>();
        _ground.halfExtent = Walkable;
        _ground.origin = _origin;
        _ground.cellSize = Cell;
    }

    public SceneObject Root { get; }
    public NavBakeInput Nav { get; } = new();
    public StandInGround Ground => _ground;

    /// <summary>Ground under a point; valid once the terrain is built.</summary>
    public float HeightAt(float x, float z) => ProceduralTerrain.SampleHeight(_heights!, Cell, _origin, x, z);

    /// <summary>
    /// A level pad (before the terrain is built): buildings stand on flat ground, at the height of
    /// the ground at its centre or at <paramref name="level"/>.
    /// </summary>
    public void Pad(Vector2 center, Vector2 half, float margin = 6f, float? level = null) => _pads.Add((center, half, margin, level));

    /// <summary>
    /// The ground: <paramref name="shape"/> gives a height at (x, z); pads are levelled to the height
    /// at their centre and the edge rises into a berm that closes the map.
    /// </summary>
    public void Terrain(Func<float, float, float> shape, Material material)
    {
        var h = new float[Samples, Samples];
        for (int ix = 0; ix < Samples; ix++)
        {
            for (int iz = 0; iz < Samples; iz++)
            {
                float x = _origin.X + ix * Cell, z = _origin.Z + iz * Cell;
                float y = shape(x, z);
                foreach (var (c, half, margin, fixedLevel) in _pads)
                {
                    float level = fixedLevel ?? shape(c.X, c.Y);
                    var d = Vector2.Max(Vector2.Abs(new Vector2(x, z) - c) - half, Vector2.Zero);
                    float t = MathX.Clamp01(d.Length() / margin);
                    t = t * t * (3f - 2f * t);
                    y = level + (y - level) * t;
                }
                float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
                float rise = MathX.Clamp01((edge - (Walkable - 2f)) / (HalfSize - Walkable + 2f));
                y += rise * rise * 9f;
                h[ix, iz] = y;
            }
        }
        _heights = h;
        _ground.heights = h;

        var terrain = ProceduralTerrain.Build(_world, "Terrain", h, Cell, _origin, material, 50, Root);
        var collider = terrain.AddComponent<TerrainCollider>();
        collider.Data = new HeightField(h, Cell, _origin);

        Nav.HeightGrid = h;
        Nav.HeightGridOriginX = _origin.X;
        Nav.HeightGridOriginZ = _origin.Z;
        Nav.HeightGridSpacing = Cell;
    }

    // ---- solid props ----------------------------------------------------------------------------

    /// <summary>A box standing on the ground at (x, z), sunk a little into slopes so it never floats.</summary>
    public SceneObject Block(string name, float x, float z, Vector3 size, Material material, float yaw = 0f, float lift = 0f, bool solid = true)
    {
        float y = LowestUnder(x, z, size, yaw) + lift;
        var o = Props.Box(_world, Name(name), size + new Vector3(0f, lift > 0f ? 0f : 0.3f, 0f), material, Root);
        o.Transform.Position = new Vector3(x, y - (lift > 0f ? 0f : 0.3f), z);
        o.Transform.Rotation = Euler.ToQuaternion(0f, yaw, 0f);
        if (solid) Solid(o, new Vector3(x, y, z), size, yaw);
        return o;
    }

    /// <summary>A wall along x or z from (x0, z0) to (x1, z1), leaving the given gaps (positions along it, widths).</summary>
    public void Wall(float x0, float z0, float x1, float z1, float height, Material material, float thickness = 0.6f,
        params (float At, float Width)[] gaps)
    {
        bool alongX = MathF.Abs(z1 - z0) < 1e-3f;
        float from = alongX ? MathF.Min(x0, x1) : MathF.Min(z0, z1);
        float to = alongX ? MathF.Max(x0, x1) : MathF.Max(z0, z1);
        var cuts = gaps.OrderBy(g => g.At).ToList();
        float start = from;
        foreach (var (at, width) in cuts.Append((to + 1e4f, 0f)))
        {
            float end = MathF.Min(to, at - width / 2f);
            if (end - start > 0.2f)
            {
                float mid = (start + end) / 2f, len = end - start;
                if (alongX) Block("Wall", mid, z0, new Vector3(len, height, thickness), material);
                else Block("Wall", x0, mid, new Vector3(thickness, height, len), material);
            }
            start = at + width / 2f;
            if (start >= to) break;
        }
    }

    /// <summary>A flat-roofed building with a parapet, a dark doorway and windows, on one footprint.</summary>
    public void Building(float x, float z, Vector3 size, Material walls, Material trim, float yaw = 0f)
    {
        var body = Block("Building", x, z, size, walls, yaw);
        var rot = Euler.ToQuaternion(0f, yaw, 0f);
        float top = body.Transform.Position.Y + size.Y + 0.3f;
        // Parapet and roof edge.
        Decor("Roof", new Vector3(x, top, z), new Vector3(size.X + 0.3f, 0.25f, size.Z + 0.3f), trim, rot);
        var dark = Shade;
        var front = Vector3.Transform(new Vector3(0f, 0f, -size.Z / 2f - 0.02f), rot);
        float floor = top - size.Y - 0.25f;
        Decor("Door", new Vector3(x, floor, z) + front, new Vector3(1.3f, 2.2f, 0.08f), dark, rot);
        for (int side = -1; side <= 1; side += 2)
        {
            var off = Vector3.Transform(new Vector3(side * size.X * 0.3f, 0f, -size.Z / 2f - 0.02f), rot);
            Decor("Window", new Vector3(x, floor + size.Y * 0.55f, z) + off, new Vector3(0.9f, 0.7f, 0.08f), dark, rot);
            var back = Vector3.Transform(new Vector3(side * size.X * 0.25f, 0f, size.Z / 2f + 0.02f), rot);
            Decor("Window", new Vector3(x, floor + size.Y * 0.55f, z) + back, new Vector3(0.9f, 0.7f, 0.08f), dark, rot);
        }
    }

    /// <summary>A cabin with a pitched roof (snow map).</summary>
    public void Cabin(float x, float z, Vector3 size, Material walls, Material roof, float yaw = 0f)
    {
        var body = Block("Cabin", x, z, size, walls, yaw);
        var rot = Euler.ToQuaternion(0f, yaw, 0f);
        float top = body.Transform.Position.Y + size.Y + 0.3f;
        // Two roof slabs leaning together.
        for (int side = -1; side <= 1; side += 2)
        {
            var slab = Props.Box(_world, Name("Roof"), new Vector3(size.X / 2f + 0.7f, 0.22f, size.Z + 0.8f), roof, Root);
            var lean = Euler.ToQuaternion(0f, yaw, side * -28f);
            var off = Vector3.Transform(new Vector3(side * size.X * 0.24f, 0.55f, 0f), rot);
            slab.Transform.Position = new Vector3(x, top - 0.25f, z) + off;
            slab.Transform.Rotation = lean;
        }
        var front = Vector3.Transform(new Vector3(0f, 0f, -size.Z / 2f - 0.02f), rot);
        float floor = top - size.Y - 0.3f;
        Decor("Door", new Vector3(x, floor, z) + front, new Vector3(1.1f, 2.0f, 0.08f), Shade, rot);
        var window = Vector3.Transform(new Vector3(size.X * 0.28f, 0f, -size.Z / 2f - 0.02f), rot);
        Decor("Window", new Vector3(x, floor + 1.1f, z) + window, new Vector3(0.8f, 0.7f, 0.08f), LitWindow, rot);
    }

    /// <summary>A watchtower whose platform is <paramref name="platform"/> m above the ground (a sniper's post).</summary>
    public void Tower(float x, float z, float platform, Material wood)
    {
        float g = HeightAt(x, z);
        const float half = 1.7f;
        for (int i = 0; i < 4; i++)
        {
            float lx = (i % 2 == 0 ? -1 : 1) * half, lz = (i < 2 ? -1 : 1) * half;
            var leg = Props.Box(_world, Name("Tower leg"), new Vector3(0.3f, platform + 0.6f, 0.3f), wood, Root);
            leg.Transform.Position = new Vector3(x + lx, g - 0.6f, z + lz);
        }
        var deck = Props.Box(_world, Name("Tower deck"), new Vector3(2f * half + 0.6f, 0.25f, 2f * half + 0.6f), wood, Root);
        deck.Transform.Position = new Vector3(x, g + platform - 0.25f, z);
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float s = side % 2 == 0 ? -1 : 1;
            var rail = Props.Box(_world, Name("Tower rail"), alongX ? new Vector3(2f * half + 0.6f, 0.55f, 0.12f) : new Vector3(0.12f, 0.55f, 2f * half + 0.6f), wood, Root);
            rail.Transform.Position = new Vector3(x + (alongX ? 0 : s * (half + 0.24f)), g + platform, z + (alongX ? s * (half + 0.24f) : 0));
        }
        // Knee-high sandbags on the deck for the sniper to rest on.
        var bags = Props.Sandbags(_world, Name("Tower sandbags"), Root);
        bags.Transform.Position = new Vector3(x, g + platform, z);
        // Facing the middle of the map, where the sniper looks.
        bags.Transform.Rotation = Euler.ToQuaternion(0f, MathF.Atan2(-x, -z) * 180f / MathF.PI, 0f);
        bags.Transform.LocalScale = new Vector3(0.6f, 0.5f, 0.6f);
        bags.Transform.Position += Vector3.Transform(new Vector3(0f, 0f, 1.1f), bags.Transform.Rotation);
        // The legs block the ground below; the deck is stood on by a sniper placed there.
        AddSolid(new Vector3(x, g, z), new Vector3(2f * half + 0.3f, platform, 2f * half + 0.3f), 0f, collider: null);
        var deckCollider = deck.AddComponent<BoxCollider>();
        deckCollider.Center = new Vector3(0f, 0.5f, 0f);
    }

    public void Crate(float x, float z, float size = 1.2f, float yaw = 0f, int stack = 1)
    {
        float g = LowestUnder(x, z, new Vector3(size), yaw);
        for (int i = 0; i < stack; i++)
        {
            var c = Props.Crate(_world, Name("Crate"), size, Root);
            float turn = yaw + (i % 2) * 17f;
            c.Transform.Position = new Vector3(x, g + i * size - (i == 0 ? 0.05f : 0f), z);
            c.Transform.Rotation = Euler.ToQuaternion(0f, turn, 0f);
            var box = c.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, 0.5f, 0f);
        }
        AddSolid(new Vector3(x, g, z), new Vector3(size, size * stack, size), yaw, collider: null);
    }

    public void Barrel(float x, float z)
    {
        var b = Props.Barrel(_world, Name("Barrel"), Root);
        b.Transform.Position = new Vector3(x, HeightAt(x, z) - 0.05f, z);
        var box = b.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.45f, 0f);
        box.Size = new Vector3(0.6f, 0.9f, 0.6f);
        AddSolid(new Vector3(x, HeightAt(x, z), z), new Vector3(0.6f, 0.9f, 0.6f), 0f, collider: null);
    }

    /// <summary>A sandbag wall 2 m long, chest-high cover.</summary>
    public void Sandbags(float x, float z, float yaw)
    {
        var s = Props.Sandbags(_world, Name("Sandbags"), Root);
        s.Transform.Position = new Vector3(x, HeightAt(x, z) - 0.05f, z);
        s.Transform.Rotation = Euler.ToQuaternion(0f, yaw, 0f);
        var box = s.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.35f, 0f);
        box.Size = new Vector3(2f, 0.7f, 0.5f);
        AddSolid(new Vector3(x, HeightAt(x, z), z), new Vector3(2f, 0.7f, 0.5f), yaw, collider: null);
    }

    public void Rock(float x, float z, float radius, int seed)
    {
        var r = Props.Rock(_world, Name("Rock"), seed, radius, Root);
        r.Transform.Position = new Vector3(x, HeightAt(x, z) - radius * 0.25f, z);
        r.Transform.Rotation = Euler.ToQuaternion(0f, seed * 47f % 360f, 0f);
        var box = r.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.45f, 0f);
        box.Size = new Vector3(1.5f, 0.9f, 1.5f);
        AddSolid(new Vector3(x, HeightAt(x, z), z), new Vector3(radius * 1.6f, radius * 0.9f, radius * 1.6f), 0f, collider: null);
    }

    public void Pine(float x, float z, float height)
    {
        var p = Props.PineTree(_world, Name("Pine"), height, Root);
        p.Transform.Position = new Vector3(x, HeightAt(x, z) - 0.2f, z);
        p.Transform.Rotation = Euler.ToQuaternion(0f, (x * 13f + z * 7f) % 360f, 0f);
        var box = p.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.2f, 0f);
        box.Size = new Vector3(0.5f, 2.4f, 0.5f);
        AddSolid(new Vector3(x, HeightAt(x, z), z), new Vector3(0.7f, height, 0.7f), 0f, collider: null);
    }

    /// <summary>
    /// Places up to <paramref name="count"/> things at random in a region, keeping clear of the given
    /// points (the map's spots) and of everything already standing; the seed makes it the same map every time.
    /// </summary>
    public void Scatter(int seed, int count, Vector2 min, Vector2 max, IReadOnlyList<Vector2> keepClear, float clearance,
        Action<float, float, int> place)
    {
        var random = new Engine.Randomness.WorldRandom(seed);
        int placed = 0;
        for (int attempt = 0; attempt < count * 20 && placed < count; attempt++)
        {
            var p = new Vector2(random.Range(min.X, max.X), random.Range(min.Y, max.Y));
            if (MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) > Walkable - 2f) continue;
            bool clear = true;
            for (int i = 0; i < keepClear.Count && clear; i++) clear = Vector2.Distance(p, keepClear[i]) >= clearance;
            if (!clear || _ground.IsBlocked(p, 2.5f)) continue;
            place(p.X, p.Y, placed++);
        }
    }

    // ---- decoration (not solid) -----------------------------------------------------------------

    public static readonly Material Shade = new("Shade", new Rgba(0.12f, 0.11f, 0.1f));
    public static readonly Material LitWindow = new("Lit window", new Rgba(0.95f, 0.78f, 0.45f)) { Emission = new Rgba(0.5f, 0.35f, 0.15f) };

    public SceneObject Decor(string name, Vector3 position, Vector3 size, Material material, Quaternion rotation)
    {
        var o = Props.Box(_world, Name(name), size, material, Root);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o;
    }

    // ---- bookkeeping ----------------------------------------------------------------------------

    private string Name(string kind) => $"{kind} {++_count}";

    private float LowestUnder(float x, float z, Vector3 size, float yaw)
    {
        var rot = Euler.ToQuaternion(0f, yaw, 0f);
        float low = HeightAt(x, z);
        for (int i = 0; i < 4; i++)
        {
            var corner = Vector3.Transform(new Vector3((i % 2 == 0 ? -0.5f : 0.5f) * size.X, 0f, (i < 2 ? -0.5f : 0.5f) * size.Z), rot);
            low = MathF.Min(low, HeightAt(x + corner.X, z + corner.Z));
        }
        return low;
    }

    private void Solid(SceneObject o, Vector3 foot, Vector3 size, float yaw)
    {
        // The unit box is scaled to the prop's size: its collider is the unit box itself.
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.5f, 0f);
        AddSolid(foot, size, yaw, box);
    }

    private void AddSolid(Vector3 foot, Vector3 size, float yaw, BoxCollider? collider)
    {
        _ = collider;
        var rot = Euler.ToQuaternion(0f, yaw, 0f);
        Nav.AddBox(foot + new Vector3(0f, size.Y / 2f, 0f), size / 2f, rot);
        // The stand-in's footprints are axis-aligned: a turned prop takes its bounding square.
        float c = MathF.Abs(MathF.Cos(yaw * MathF.PI / 180f)), s = MathF.Abs(MathF.Sin(yaw * MathF.PI / 180f));
        var half = new Vector2(size.X * c + size.Z * s, size.X * s + size.Z * c) / 2f;
        _ground.obstacles.Add(new Footprint(new Vector2(foot.X, foot.Z), half));
    }
}
