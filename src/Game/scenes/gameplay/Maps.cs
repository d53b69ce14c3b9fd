using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Mathematics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Scenes.GamePlaySetup;

/// <summary>
/// The level's two maps, both about 150 x 150 m and sharing the four sniper towers in their corners:
/// the desert, with walled compounds, a depot, ruins and an outpost; and the snow, with a cabin
/// village, a fenced depot, a comms hut and pine woods. Each is built under its own inactive root.
/// </summary>
internal static class Maps
{
    /// <summary>The four sniper posts, one per corner, the same on both maps.</summary>
    public static readonly Vector2[] TowerSpots = [new(-58f, -58f), new(58f, -58f), new(58f, 58f), new(-58f, 58f)];
    /// <summary>
    /// Measured from the ground at the tower's centre to the top of the deck: with TowerGround at
    /// 1.5 the deck lies at y = 1.5 + 6.5 = 8.
    /// </summary>
    public const float TowerPlatform = 6.5f;

    /// <summary>The towers stand on pads at this height on both maps, so a sniper spot is the same place on either.</summary>
    public const float TowerGround = 1.5f;

    public static readonly Material DesertSand = new("Desert sand", new Rgba(0.86f, 0.72f, 0.52f), TextureKind.Sand, 0.6f);
    public static readonly Material Adobe = new("Adobe", new Rgba(0.80f, 0.67f, 0.50f), TextureKind.Concrete, 0.7f);
    /// <summary>
    /// Also passed as the wall material of the east depot's shed and the ruins, so a change here
    /// reaches more than roof edges.
    /// </summary>
    public static readonly Material AdobeTrim = new("Adobe trim", new Rgba(0.64f, 0.51f, 0.36f), TextureKind.Concrete, 0.7f);
    public static readonly Material TowerWood = new("Tower wood", new Rgba(0.50f, 0.38f, 0.26f), TextureKind.Wood, 1.4f);
    public static readonly Material SnowGround = new("Snow ground", new Rgba(0.82f, 0.86f, 0.92f), TextureKind.Snow, 0.5f);
    public static readonly Material CabinWood = new("Cabin wood", new Rgba(0.46f, 0.33f, 0.23f), TextureKind.Wood, 1.2f);
    public static readonly Material SnowRoof = new("Snowy roof", new Rgba(0.90f, 0.93f, 0.97f), TextureKind.Snow, 1f);
    public static readonly Material DepotConcrete = new("Depot concrete", new Rgba(0.62f, 0.64f, 0.66f), TextureKind.Concrete, 1f);
    /// <summary>
    /// Besides the mast and dish, this trims the roofs of the snow depot and the comms hut.
    /// </summary>
    public static readonly Material Steel = new("Mast steel", new Rgba(0.42f, 0.44f, 0.46f), TextureKind.Metal, 2f) { Shininess = 0.4f };

    /// <summary>
    /// Returns the inactive root and hands out the builder, so the caller can still query HeightAt
    /// or add props. Nothing is cached: a second call builds a second map.
    /// </summary>
    public static SceneObject Desert(World world, GamePlayData data, out MapBuilder map)
    {
        var root = world.CreateObject("DesertEnv");
        map = new MapBuilder(world, root);
        var m = map;

        // Pads must precede Terrain, which reads the list once. This one covers x -44 to -16 and z
        // 1 to 23, leaving 1 m of level ground outside the compound's walls at -43, -17, 2 and 22.
        m.Pad(new Vector2(-30f, 12f), new Vector2(14f, 11f));
        m.Pad(new Vector2(32f, -18f), new Vector2(12f, 10f));
        m.Pad(new Vector2(8f, 44f), new Vector2(6f, 5f));
        // The level part ends at x = -3, so the ruin wall's piece from x = -8 to -3.5 stands on
        // the pad's sloping margin, where Block lowers it to the lowest ground under its centre
        // and corners.
        m.Pad(new Vector2(6f, -34f), new Vector2(9f, 8f));
        // The fixed level overrides the dune height at the centre. Ground is flat for 3 m each
        // way, enough for legs at 1.7 m, then blends back over 6 m.
        foreach (var t in TowerSpots) m.Pad(t, new Vector2(3f, 3f), 6f, TowerGround);
        var dunes = ProceduralTerrain.Dunes(151, 151, 1f, 3.4f, 7, 46f);
        // Has to equal the builder's own origin: with 151 samples at 1 m the dune grid then meets
        // the terrain grid node for node, and any other value would shift the dunes.
        var origin = new Vector3(-MapBuilder.HalfSize, 0f, -MapBuilder.HalfSize);
        m.Terrain((x, z) => ProceduralTerrain.SampleHeight(dunes, 1f, origin, x, z), DesertSand);

        // West compound: a walled yard with two houses; gates north, east and south.
        m.Wall(-43f, 2f, -17f, 2f, 2.6f, Adobe, gaps: (-24f, 4f));
        // A gap is given by its centre in world coordinates, not by distance from the wall's
        // start: (-30, 4) opens x -32 to -28 and leaves pieces from -43 to -32 and from -28 to
        // -17.
        m.Wall(-43f, 22f, -17f, 22f, 2.6f, Adobe, gaps: (-30f, 4f));
        m.Wall(-43f, 2f, -43f, 22f, 2.6f, Adobe);
        m.Wall(-17f, 2f, -17f, 22f, 2.6f, Adobe, gaps: (12f, 4f));
        m.Building(-36f, 16f, new Vector3(8f, 4f, 6f), Adobe, AdobeTrim);
        // Doorways are on a building's local -z side, so the first house opens south and this half
        // turn makes the second open north, both into the yard.
        m.Building(-23.5f, 7.5f, new Vector3(6f, 3.5f, 5f), Adobe, AdobeTrim, 180f);
        m.Crate(-28f, 18f);
        // Two crates of 1.1 m make a 2.2 m stack; the upper one is turned a further 17 degrees, to
        // 37.
        m.Crate(-26.6f, 18.2f, 1.1f, 20f, 2);
        m.Barrel(-40.5f, 5f);
        m.Barrel(-39.7f, 5.8f);

        // East depot: a long shed in a walled yard, gates west and north.
        m.Wall(21f, -27f, 43f, -27f, 2.8f, Adobe);
        m.Wall(21f, -9f, 43f, -9f, 2.8f, Adobe, gaps: (36f, 5f));
        m.Wall(21f, -27f, 21f, -9f, 2.8f, Adobe, gaps: (-18f, 4f));
        m.Wall(43f, -27f, 43f, -9f, 2.8f, Adobe);
        m.Building(34f, -22f, new Vector3(12f, 4.2f, 5f), AdobeTrim, Adobe);
        m.Crate(26f, -13f, 1.2f, 0f, 2);
        m.Crate(27.5f, -12.8f, 1.2f, 35f);
        m.Barrel(40f, -12f);
        m.Barrel(40.8f, -12.9f);
        m.Barrel(39.2f, -13f);

        // North outpost: a guard house behind sandbags.
        m.Building(8f, 46f, new Vector3(6f, 3.2f, 5f), Adobe, AdobeTrim);
        m.Sandbags(3f, 40.5f, 0f);
        m.Sandbags(13f, 40.5f, 0f);
        m.Sandbags(15.5f, 43f, 90f);

        // South ruins: broken walls and a roofless house.
        m.Wall(-8f, -30f, 4f, -30f, 1.6f, AdobeTrim, gaps: (-2f, 3f));
        m.Wall(4f, -30f, 4f, -22f, 1.6f, AdobeTrim);
        m.Block("Ruin", 10f, -40f, new Vector3(7f, 2.4f, 0.6f), AdobeTrim);
        m.Block("Ruin", 13.2f, -37f, new Vector3(0.6f, 1.8f, 6f), AdobeTrim);
        m.Block("Ruin", 6.8f, -37.5f, new Vector3(0.6f, 1.2f, 5f), AdobeTrim);

        // North-east ruin and cover across the open ground.
        m.Wall(40f, 28f, 52f, 28f, 1.5f, AdobeTrim, gaps: (46f, 2.5f));
        m.Wall(52f, 28f, 52f, 38f, 1.5f, AdobeTrim);
        m.Sandbags(-12f, 0f, 0f);
        m.Sandbags(15f, -6f, 90f);
        // The navigation obstacle keeps the 45 degree turn, but the player's footprint is
        // axis-aligned and grows to a square of (2 + 0.5) x 0.707, about 1.77 m a side.
        m.Sandbags(-46f, 40f, 45f);
        m.Sandbags(30f, 20f, 0f);
        m.Sandbags(-22f, -50f, 20f);
        m.Crate(0f, 12f, 1.3f, 10f);
        m.Crate(-10f, 33f, 1.2f, 0f, 2);
        m.Crate(20f, 16f, 1.2f, 45f);
        m.Crate(-50f, -8f, 1.3f, 0f, 2);
        m.Crate(48f, -35f, 1.2f, 15f);

        // Towers go up before the scatter passes so that their 3.7 m square footprints already
        // turn rocks away.
        foreach (var t in TowerSpots) m.Tower(t.X, t.Y, TowerPlatform, TowerWood);

        var clear = KeepClear(data, desert: true);
        // 34 is a ceiling, since Scatter gives up after 34 x 20 = 680 tries. The index cycles the
        // radius through 0.7 to 2.1 and also serves as the rock's seed.
        m.Scatter(101, 34, new Vector2(-68f), new Vector2(68f), clear, 5f, (x, z, i) => m.Rock(x, z, 0.7f + (i % 5) * 0.35f, i));
        // Big boulders on the berm close the view at the edge.
        m.Scatter(102, 26, new Vector2(-72f), new Vector2(72f), [], 0f, (x, z, i) =>
        {
            // Scatter itself rejects points beyond Walkable - 2 = 68, so boulders land in the band
            // between 64 and 68, with radii of 2.2, 3.2 or 4.2.
            if (MathF.Max(MathF.Abs(x), MathF.Abs(z)) > 64f) m.Rock(x, z, 2.2f + (i % 3), i + 7);
        });

        var env = root.AddComponent<MapEnvironment>();
        env.skyTop = new Rgba(0.30f, 0.52f, 0.82f);
        env.skyHorizon = new Rgba(0.92f, 0.84f, 0.70f);
        env.skyBottom = new Rgba(0.78f, 0.66f, 0.50f);
        env.ambient = new Rgba(0.30f, 0.27f, 0.23f);
        env.skyLight = 0.5f;
        env.fogStart = 70f;
        env.fogEnd = 360f;
        // The same object the builder fills, not a copy: obstacles added through the builder
        // before the map is first enabled are still baked, later ones are not, because the mesh is
        // kept after one bake.
        env.NavInput = m.Nav;
        Sun(world, root, new Rgba(1f, 0.93f, 0.80f), 1.1f, new Vector3(48f, 35f, 0f));
        // Enabling a map overwrites the world's one sky, fog and navigation mesh, so both maps
        // must wait switched off.
        root.SetActive(false);
        return root;
    }

    public static SceneObject Snow(World world, GamePlayData data, out MapBuilder map)
    {
        var root = world.CreateObject("SnowEnv");
        map = new MapBuilder(world, root);
        var m = map;

        m.Pad(new Vector2(-31f, 31f), new Vector2(14f, 13f));
        m.Pad(new Vector2(29f, -29f), new Vector2(12f, 10f));
        m.Pad(new Vector2(5f, 12f), new Vector2(4f, 3f));
        foreach (var t in TowerSpots) m.Pad(t, new Vector2(3f, 3f), 6f, TowerGround);
        var hills = ProceduralTerrain.Dunes(151, 151, 1f, 6f, 19, 62f);
        var origin = new Vector3(-MapBuilder.HalfSize, 0f, -MapBuilder.HalfSize);
        m.Terrain((x, z) => ProceduralTerrain.SampleHeight(hills, 1f, origin, x, z), SnowGround);

        // The cabin village in the north-west.
        m.Cabin(-30f, 30f, new Vector3(7f, 3f, 5f), CabinWood, SnowRoof, 10f);
        m.Cabin(-42f, 22f, new Vector3(6f, 3f, 5f), CabinWood, SnowRoof, -15f);
        m.Cabin(-22f, 42f, new Vector3(6f, 3f, 4.5f), CabinWood, SnowRoof, 80f);
        m.Block("Log pile", -36f, 38f, new Vector3(3.5f, 1.1f, 1.2f), CabinWood, 10f);
        m.Crate(-25f, 24f, 1.1f, 12f, 2);

        // The fenced depot in the south-east.
        m.Wall(18f, -38f, 40f, -38f, 2.2f, DepotConcrete, 0.4f);
        m.Wall(18f, -20f, 40f, -20f, 2.2f, DepotConcrete, 0.4f, (30f, 5f));
        m.Wall(18f, -38f, 18f, -20f, 2.2f, DepotConcrete, 0.4f, (-29f, 4f));
        m.Wall(40f, -38f, 40f, -20f, 2.2f, DepotConcrete, 0.4f);
        m.Building(30f, -32f, new Vector3(9f, 4f, 6f), DepotConcrete, Steel);
        m.Crate(23f, -24f, 1.2f, 0f, 2);
        m.Crate(24.4f, -23.8f, 1.2f, 30f);
        m.Barrel(36f, -24f);
        m.Barrel(36.8f, -24.8f);

        // The comms hut with its mast, near the middle.
        m.Building(5f, 12f, new Vector3(5f, 3f, 4f), DepotConcrete, Steel, 90f);
        float g = m.HeightAt(8.5f, 12f);
        // Solid: a mast one could walk into filled the view with bare steel.
        m.Block("Mast", 8.5f, 12f, new Vector3(0.25f, 14f, 0.25f), Steel);
        m.Decor("Dish", new Vector3(8.5f, g + 10f, 12f), new Vector3(1.6f, 1.6f, 0.2f), Steel, Euler.ToQuaternion(-20f, 30f, 0f));

        // Log piles and cover.
        m.Block("Log pile", -10f, -20f, new Vector3(4f, 1f, 1.2f), CabinWood);
        m.Block("Log pile", 20f, 25f, new Vector3(4f, 1f, 1.2f), CabinWood, 70f);
        m.Sandbags(-5f, 20f, 0f);
        m.Sandbags(25f, 8f, 90f);
        m.Sandbags(-28f, -5f, 30f);
        m.Crate(-8f, -38f, 1.2f, 0f, 2);
        m.Crate(40f, 30f, 1.3f, 20f);

        foreach (var t in TowerSpots) m.Tower(t.X, t.Y, TowerPlatform, TowerWood);

        var clear = KeepClear(data, desert: false);
        // Woods in the north-east and south-west, single pines elsewhere.
        m.Scatter(201, 40, new Vector2(25f, 25f), new Vector2(66f, 66f), clear, 5f, (x, z, i) => m.Pine(x, z, 7f + i % 4 * 1.5f));
        m.Scatter(202, 40, new Vector2(-66f, -66f), new Vector2(-25f, -12f), clear, 5f, (x, z, i) => m.Pine(x, z, 7.5f + i % 3 * 1.8f));
        m.Scatter(203, 30, new Vector2(-68f), new Vector2(68f), clear, 6f, (x, z, i) => m.Pine(x, z, 6.5f + i % 5));
        m.Scatter(204, 24, new Vector2(-68f), new Vector2(68f), clear, 5f, (x, z, i) => m.Rock(x, z, 0.8f + (i % 4) * 0.4f, i + 3));
        m.Scatter(205, 40, new Vector2(-72f), new Vector2(72f), [], 0f, (x, z, i) =>
        {
            if (MathF.Max(MathF.Abs(x), MathF.Abs(z)) > 64f) m.Pine(x, z, 9f + i % 4);
        });

        var env = root.AddComponent<MapEnvironment>();
        env.skyTop = new Rgba(0.50f, 0.60f, 0.74f);
        env.skyHorizon = new Rgba(0.86f, 0.90f, 0.95f);
        env.skyBottom = new Rgba(0.80f, 0.84f, 0.90f);
        env.ambient = new Rgba(0.34f, 0.36f, 0.40f);
        env.skyLight = 0.6f;
        env.fogStart = 45f;
        env.fogEnd = 260f;
        env.NavInput = m.Nav;
        Sun(world, root, new Rgba(0.92f, 0.94f, 1f), 0.85f, new Vector3(35f, -40f, 0f));
        root.SetActive(false);
        return root;
    }

    private static void Sun(World world, SceneObject root, Rgba color, float intensity, Vector3 euler)
    {
        // Parented to the map's root so that the light goes on and off with its map.
        var sun = world.CreateObject("Sun", root);
        sun.Transform.Rotation = Euler.ToQuaternion(euler);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = color;
        light.Intensity = intensity;
    }

    /// <summary>The points scattered props keep away from: every spot of the map and of the sniper mode.</summary>
    private static List<Vector2> KeepClear(GamePlayData data, bool desert)
    {
        var points = new List<Vector2>();
        foreach (var (_, spot) in desert ? data.SpotsOfDesert() : data.SpotsOfSnow()) points.Add(spot.Ground);
        foreach (var (_, spot) in data.SniperSpots()) points.Add(spot.Ground);
        // The view from each tower to its enemies' spots stays open.
        var sets = new[] { data.Sniper_E1_Pos, data.Sniper_E2_Pos, data.Sniper_E3_Pos, data.Sniper_E4_Pos };
        // Pairs by index: the first target set belongs to the tower at (-58, -58), and so on, so
        // reordering TowerSpots or the sets would clear the wrong sight lines.
        for (int s = 0; s < TowerSpots.Length && s < sets.Length; s++)
        {
            foreach (var target in sets[s])
            {
                var from = TowerSpots[s];
                var to = target.Ground;
                // Rounds down, so neighbouring points are at least 6 m apart: 50 m gives 8 steps
                // of 6.25 m. With a clearance of 5 m the circles overlap into a lane about 3.9 m
                // wide on either side of the line.
                int steps = (int)(Vector2.Distance(from, to) / 6f);
                // Both ends are left out. Under 12 m there are 0 or 1 steps, the loop does not
                // run, and the division by steps is never reached with zero.
                for (int i = 1; i < steps; i++) points.Add(Vector2.Lerp(from, to, i / (float)steps));
            }
        }
        return points;
    }
}
