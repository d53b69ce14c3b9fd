/*
 * Puts crates, boxes, rocks, barrels, pines and sandbag walls into a world. Each public factory
 * picks a shared mesh, a material and a scale, then hands them to Make, which creates the object
 * and its renderer. A mesh is merged from primitives the first time its lazy holder is read, and
 * later props reuse it. Because the Build methods model around y = 0 as ground level, a prop can
 * be resized by its transform alone, without moving it up or down afterwards.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content;

/// <summary>
/// Scenery props made by code, each a static object with one renderer, its base on the ground at
/// the object's origin. The meshes and the materials below are shared by every prop of a kind:
/// clone a material to vary one.
/// </summary>
public static class Props
{
    public static readonly Material Wood = new("Wood", new Rgba(0.62f, 0.46f, 0.3f), TextureKind.Wood, 1.5f);
    public static readonly Material Stone = new("Stone", new Rgba(0.58f, 0.55f, 0.5f), TextureKind.Rock, 1.2f);
    public static readonly Material Steel = new("Steel", new Rgba(0.36f, 0.4f, 0.36f), TextureKind.Metal, 2f) { Shininess = 0.5f };
    public static readonly Material Concrete = new("Concrete", new Rgba(0.66f, 0.64f, 0.6f), TextureKind.Concrete, 1f);
    /// <summary>
    /// White, since the pine's trunk and crown take their colours from the mesh parts.
    /// </summary>
    public static readonly Material Foliage = new("Foliage", Rgba.White, TextureKind.Grass, 3f);
    public static readonly Material Canvas = new("Canvas", new Rgba(0.55f, 0.52f, 0.38f), TextureKind.Fabric, 2f);

    /// <summary>
    /// Seeds wrap around this count, so changing it gives many existing seeds a different rock.
    /// </summary>
    public const int RockVariants = 6;

    private static readonly Lazy<Mesh> CrateMesh = new(() => BuildCrate());
    private static readonly Lazy<Mesh> BarrelMesh = new(() => BuildBarrel());
    private static readonly Lazy<Mesh> PineMesh = new(() => BuildPine());
    private static readonly Lazy<Mesh> SandbagMesh = new(() => BuildSandbags());
    /// <summary>
    /// Each shape has its own lazy holder, so asking for one rock doesn't build the other five.
    /// </summary>
    private static readonly Lazy<Mesh>[] RockMeshes = Enumerable.Range(0, RockVariants)
        .Select(i => new Lazy<Mesh>(() => Meshes.Merge($"Rock {i}", [
            // Raised less than its half height, so it sits in the ground rather than on it.
            new MeshPart(Meshes.Rock(i + 1, 1f, 0.3f), Matrix4x4.CreateTranslation(0, 0.45f, 0))]))).ToArray();
    /// <summary>
    /// The cube is lifted by half its edge to span y = 0 to 1, so scaling by a size leaves the base
    /// at the origin and makes the height exactly size.Y.
    /// </summary>
    private static readonly Lazy<Mesh> UnitBox = new(() => Meshes.Merge("Unit box", [
        new MeshPart(Meshes.Cube(), Matrix4x4.CreateTranslation(0, 0.5f, 0))]));

    /// <summary>A wooden crate of edge <paramref name="size"/> with darker battens on its edges.</summary>
    public static SceneObject Crate(World world, string name, float size = 1f, SceneObject? parent = null)
        => Make(world, name, CrateMesh.Value, Wood, new Vector3(size), parent);

    /// <summary>A box of any size and material, standing on its base.</summary>
    public static SceneObject Box(World world, string name, Vector3 size, Material material, SceneObject? parent = null)
        => Make(world, name, UnitBox.Value, material, size, parent);

    /// <summary>A rock about <paramref name="radius"/> across its half-width; the seed picks its shape.</summary>
    public static SceneObject Rock(World world, string name, int seed, float radius = 1f, SceneObject? parent = null)
        => Make(world, name, RockMesh(seed), Stone, new Vector3(radius), parent);

    public static SceneObject Barrel(World world, string name, SceneObject? parent = null)
        => Make(world, name, BarrelMesh.Value, Steel, Vector3.One, parent);

    /// <summary>A conifer about <paramref name="height"/> tall (vertex-coloured trunk and crown).</summary>
    public static SceneObject PineTree(World world, string name, float height = 8f, SceneObject? parent = null)
        => Make(world, name, PineMesh.Value, Foliage, new Vector3(height / 8f), parent);

    /// <summary>A low wall of sandbags 2 m long.</summary>
    public static SceneObject Sandbags(World world, string name, SceneObject? parent = null)
        => Make(world, name, SandbagMesh.Value, Canvas, Vector3.One, parent);

    /// <summary>
    /// The cast to uint keeps the index in range for negative seeds: -1 becomes 4294967295, whose
    /// remainder by 6 is 3, whereas a signed remainder would give -1 and fail on the array.
    /// </summary>
    public static Mesh RockMesh(int seed) => RockMeshes[(int)((uint)seed % RockVariants)].Value;

    /// <summary>
    /// Scale applies about the object's origin, so a mesh passed here must already have its ground
    /// level at y = 0, or resizing would lift or sink it.
    /// </summary>
    private static SceneObject Make(World world, string name, Mesh mesh, Material material, Vector3 scale, SceneObject? parent)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
        return o;
    }

    private static Mesh BuildCrate()
    {
        // The core is 0.96 wide inside a crate of edge 1, so the battens stand 0.02 proud of its
        // faces.
        var parts = new List<MeshPart> { new(Meshes.Cube(0.96f), Matrix4x4.CreateTranslation(0, 0.5f, 0)) };
        var dark = new Rgba(0.62f, 0.55f, 0.48f);
        const float t = 0.08f;
        // Twelve battens along the cube's edges.
        for (int axis = 0; axis < 3; axis++)
        {
            // The signs a and b pick one of the four edges parallel to the axis, and three axes of
            // four edges give the twelve.
            for (int a = -1; a <= 1; a += 2)
            {
                for (int b = -1; b <= 1; b += 2)
                {
                    var size = axis switch { 0 => new Vector3(1f, t, t), 1 => new Vector3(t, 1f, t), _ => new Vector3(t, t, 1f) };
                    // Batten centres sit at 0.5 - 0.04 = 0.46, which puts their outer faces flush
                    // with the unit cube. For axis 0 with a = -1, y is -0.46, raised to 0.04
                    // below, so that batten spans y = 0 to 0.08.
                    var off = axis switch
                    {
                        0 => new Vector3(0, a * (0.5f - t / 2), b * (0.5f - t / 2)),
                        1 => new Vector3(a * (0.5f - t / 2), 0, b * (0.5f - t / 2)),
                        _ => new Vector3(a * (0.5f - t / 2), b * (0.5f - t / 2), 0),
                    };
                    parts.Add(new MeshPart(Meshes.Box(size), Matrix4x4.CreateTranslation(off + new Vector3(0, 0.5f, 0)), dark));
                }
            }
        }
        return Meshes.Merge("Crate", parts);
    }

    /// <summary>
    /// The hoops have a radius 0.01 larger than the body, so they show outside it, and the same 14
    /// sides, so their facets line up.
    /// </summary>
    private static Mesh BuildBarrel()
    {
        var rim = new Rgba(0.75f, 0.75f, 0.75f);
        return Meshes.Merge("Barrel", [
            new MeshPart(Meshes.Cylinder(0.3f, 0.9f, 14), Matrix4x4.CreateTranslation(0, 0.45f, 0)),
            new MeshPart(Meshes.Cylinder(0.31f, 0.04f, 14), Matrix4x4.CreateTranslation(0, 0.2f, 0), rim),
            new MeshPart(Meshes.Cylinder(0.31f, 0.04f, 14), Matrix4x4.CreateTranslation(0, 0.7f, 0), rim),
        ]);
    }

    /// <summary>
    /// The crown's cones narrow and overlap going up, each tinted brighter than the one below.
    /// </summary>
    private static Mesh BuildPine()
    {
        var trunk = new Rgba(0.4f, 0.28f, 0.18f);
        var green = new Rgba(0.2f, 0.36f, 0.2f);
        return Meshes.Merge("Pine", [
            new MeshPart(Meshes.Cylinder(0.18f, 2.4f, 8), Matrix4x4.CreateTranslation(0, 1.2f, 0), trunk),
            new MeshPart(Meshes.Cone(2f, 3.2f, 10), Matrix4x4.CreateTranslation(0, 3.2f, 0), green),
            new MeshPart(Meshes.Cone(1.6f, 2.8f, 10), Matrix4x4.CreateTranslation(0, 4.7f, 0), green * 1.1f),
            new MeshPart(Meshes.Cone(1.1f, 2.4f, 10), Matrix4x4.CreateTranslation(0, 6.2f, 0), green * 1.2f),
        ]);
    }

    private static Mesh BuildSandbags()
    {
        var bag = Meshes.Capsule(0.16f, 0.55f, 8, 2);
        var parts = new List<MeshPart>();
        for (int row = 0; row < 3; row++)
        {
            // Odd rows hold three bags moved half a spacing, bridging the joints of the four-bag
            // rows: x runs -0.75, -0.25, 0.25, 0.75 in row 0 and -0.5, 0, 0.5 in row 1.
            float shift = row % 2 == 0 ? 0 : 0.25f;
            for (int i = 0; i < 4 - row % 2; i++)
            {
                float x = -0.75f + i * 0.5f + shift;
                // The order matters, as the leftmost matrix applies first: the upright capsule is
                // thinned in depth, laid along x, then flattened. Flattening before the turn would
                // shorten the bag instead. Flattened, it is 2 * 0.16 * 0.65 = 0.208 high, and with
                // rows 0.19 apart the bags press into each other.
                var m = Matrix4x4.CreateScale(1f, 1f, 0.7f) * Matrix4x4.CreateRotationZ(MathF.PI / 2)
                        * Matrix4x4.CreateScale(1f, 0.65f, 1f) * Matrix4x4.CreateTranslation(x, 0.1f + row * 0.19f, 0);
                parts.Add(new MeshPart(bag, m, (row + i) % 2 == 0 ? Rgba.White : new Rgba(0.9f, 0.88f, 0.84f)));
            }
        }
        return Meshes.Merge("Sandbags", parts);
    }
}
